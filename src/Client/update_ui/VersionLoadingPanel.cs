using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>The loading screen's component: state caption, per-file and overall bar, the travelling highlight and the version numbers.</summary>
public sealed class VersionLoadingPanel : Component
{
    // Where the highlight runs: the bar of the shipped template is 806 units wide, centred 404 to the left.
    internal const float HIGHLIGHT_SPAN = 806f;
    internal const float HIGHLIGHT_START = -404f;
    internal const float HIGHLIGHT_Y = 125f;

    [Saved] private Table? _tabSlider;
    [Saved] private Slider? _slider;
    [Saved] private Slider? _totalSlider;
    [Saved] private SceneObject? _trsOverlayHighLight;
    [Saved] private Label? version;
    [Saved] private Label? newVersion;
    [Saved] private Label? stateDes;
    [Saved] private Label? totalDes;

    /// <summary>The state caption shows for the update screen and hides for a plain loader.</summary>
    public bool isNormalLoader
    {
        set { if (stateDes != null) stateDes.Owner.SetActive(!value); }
    }

    public void SetSliderValue(float value)
    {
        value = Math.Min(value, 1f);
        if (_slider != null) _slider.Value = value;
        if (_trsOverlayHighLight != null && !_trsOverlayHighLight.IsDestroyed)
            _trsOverlayHighLight.LocalPosition = new Vector3(value * HIGHLIGHT_SPAN + HIGHLIGHT_START, HIGHLIGHT_Y, 0);
    }

    /// <summary>-1 goes back to the single per-file bar; any other value shows the overall bar instead.</summary>
    public void SetTotalSliderValue(float value)
    {
        if (value == -1f)
        {
            _slider?.Owner.SetActive(true);
            _totalSlider?.Owner.SetActive(false);
        }
        else
        {
            _slider?.Owner.SetActive(false);
            if (_totalSlider != null)
            {
                _totalSlider.Owner.SetActive(true);
                _totalSlider.Value = value;
            }
        }
        Relayout();
    }

    public void SetVersion(string ver, string newVer)
    {
        bool show = !string.IsNullOrEmpty(ver) && !string.IsNullOrEmpty(newVer);
        version?.Owner.SetActive(show);
        newVersion?.Owner.SetActive(show);
        if (!show) return;
        if (version != null) version.Text = ver;
        if (newVersion != null) newVersion.Text = newVer;
    }

    public void SetLoading(string s)
    {
        if (stateDes != null) stateDes.Text = s ?? string.Empty;
    }

    public void SetTotalDes(string s)
    {
        if (totalDes == null) return;
        totalDes.Text = s ?? string.Empty;
        bool show = !string.IsNullOrEmpty(s);
        if (totalDes.Owner.ActiveSelf == show) return;
        totalDes.Owner.SetActive(show);
        Relayout();
    }

    // Read by tests and the shell's screenshots.
    internal Slider? FileBar => _slider;
    internal Slider? TotalBar => _totalSlider;
    internal SceneObject? HighLight => _trsOverlayHighLight;
    internal Label? VersionLabel => version;
    internal Label? NewVersionLabel => newVersion;
    internal Label? StateLabel => stateDes;
    internal Label? TotalLabel => totalDes;

    private void Relayout()
    {
        if (_tabSlider != null && !_tabSlider.IsDestroyed) _tabSlider.Reposition();
    }

    protected override void OnDestroyed()
    {
        _tabSlider = null;
        _slider = null;
        _totalSlider = null;
        _trsOverlayHighLight = null;
        version = null;
        newVersion = null;
        stateDes = null;
        totalDes = null;
    }
}
