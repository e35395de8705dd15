using Quennbrook.Engine;
using Quennbrook.Lua;

namespace ResourceLib;

public sealed partial class AvatarMgr
{
    /// <summary>Animation folders whose controllers stay when their last user goes; only a full clear removes them.</summary>
    public static readonly string[] stayAnimTypes = { "female_00", "male_00" };

    public const string pathFormat = "{0}/{1}";
    public const string pathFormatAim = "animations/{0}/animation/{1}";

    private static readonly Dictionary<string, OverrideCtlCacheInfo> _allControllers = new(StringComparer.Ordinal);
    private static readonly Dictionary<OverrideCtlCacheInfo, int> _allControllersCount = new(ReferenceEqualityComparer.Instance);

    // Loaded with every first play after the asked clip.
    private static readonly string[] s_companionClips = { "stand", "atstand" };

    private Animator? _animator;
    private string? _animResDir;
    private OverrideCtlCacheInfo? _controllers;

    /// <summary>The override controller of one animation folder and the clips already placed in it.</summary>
    public sealed class OverrideCtlCacheInfo
    {
        public readonly HashSet<string> animSet = new(StringComparer.Ordinal);
        public OverrideController? overrideController;
    }

    /// <summary>The shared record of an animation folder, or none.</summary>
    [LuaHidden]
    public static OverrideCtlCacheInfo? GetControllerInfo(string? animResDir) =>
        animResDir != null && _allControllers.TryGetValue(animResDir, out var c) ? c : null;

    /// <summary>How many live characters share the record of an animation folder.</summary>
    [LuaHidden]
    public static int GetUserCount(string? animResDir) =>
        GetControllerInfo(animResDir) is { } c && _allControllersCount.TryGetValue(c, out int n) ? n : 0;

    /// <summary>Attaches the animation folder (once per component) and shares its controller record.</summary>
    public void SetAnimation(Animator? animator, string? animResDir)
    {
        if (_controllers != null || animResDir == null) return;
        _animator = animator;
        // A crowd's characters off screen cost no posing.
        if (animator != null) animator.Culling = AnimatorCulling.PoseWhenSeen;
        _animResDir = animResDir;
        if (_allControllers.TryGetValue(animResDir, out var shared))
        {
            _controllers = shared;
            _allControllersCount[shared] = _allControllersCount.TryGetValue(shared, out int n) ? n + 1 : 1;
            return;
        }
        _controllers = new OverrideCtlCacheInfo();
        _allControllers[animResDir] = _controllers;
        _allControllersCount[_controllers] = 1;
    }

    /// <summary>Plays the state <paramref name="name"/>, loading its clip (and "stand" and "atstand") on first use. Always true.</summary>
    public bool PlayAnimation(string? name)
    {
        if (name == null || _controllers == null || _animResDir == null) return true;
        var record = _controllers;
        if (record.overrideController == null && _animator?.Controller?.Base is { } baseController)
        {
            record.overrideController = new OverrideController(baseController);
            record.animSet.Clear();
        }
        var ctl = record.overrideController;
        if (ctl != null && !record.animSet.Contains(name))
        {
            if (!PlaceClip(record, name)) return true;
            foreach (var companion in s_companionClips)
                if (companion != name && !record.animSet.Contains(companion)) PlaceClip(record, companion);
        }
        if (ctl != null && ctl.OverrideCount > 0 && _animator != null)
        {
            if (!ReferenceEquals(_animator.Controller, ctl)) _animator.Controller = ctl;
            _animator.Play(name, 0, 0f);
        }
        else
        {
            GLogger.LogError("overrideCtl == null , actName = " + name + ", roleName = " + (IsDestroyed ? string.Empty : Owner.Name));
        }
        return true;
    }

    private bool PlaceClip(OverrideCtlCacheInfo record, string clipName)
    {
        var clip = ResourceMgr.GetAnim(_animResDir!, clipName);
        if (clip == null) return false;
        // In the set even when the controller has no such state: the set is what gives the count back.
        record.animSet.Add(clipName);
        record.overrideController!.SetOverride(clipName, clip);
        return true;
    }

    private void ReleaseController()
    {
        var record = _controllers;
        var folder = _animResDir;
        _controllers = null;
        _animResDir = null;
        _animator = null;
        // A record a clear already released has nothing left to give back.
        if (record == null || folder == null || !_allControllersCount.TryGetValue(record, out int users)) return;
        if (users > 1)
        {
            _allControllersCount[record] = users - 1;
            return;
        }
        _allControllersCount[record] = 0;
        Clear(folder, record, false);
    }

    /// <summary>Releases every folder's record, the kept ones too (the game restarts).</summary>
    public static void Clear()
    {
        foreach (var (folder, record) in _allControllers.ToArray()) Clear(folder, record, true);
        _allControllers.Clear();
        _allControllersCount.Clear();
    }

    /// <summary>Releases the record of one folder (kept folders stay).</summary>
    public static void Clear(string? animResDir)
    {
        if (GetControllerInfo(animResDir) is { } record) Clear(animResDir!, record, false);
    }

    private static void Clear(string animResDir, OverrideCtlCacheInfo controllers, bool allClear)
    {
        if (!allClear && Array.IndexOf(stayAnimTypes, animResDir) >= 0) return;
        foreach (var clip in controllers.animSet)
            ResourceMgr.Recycle(string.Format(pathFormatAim, animResDir, clip));
        controllers.overrideController?.Unload();
        controllers.overrideController = null;
        controllers.animSet.Clear();
        if (_allControllers.TryGetValue(animResDir, out var registered) && ReferenceEquals(registered, controllers))
            _allControllers.Remove(animResDir);
        _allControllersCount.Remove(controllers);
    }
}
