/*
 * Writes bundles with BundleWriter and reads them back through Bundle, from a file, from memory
 * and asynchronously. Sample supplies the common bundle, and tests with other needs build their
 * own. Asynchronous work is driven by StepUntil, which steps the host until the operation is done
 * or a deadline passes. Further tests cover what stays usable after Close and how damaged bytes
 * are refused.
 */
using System.Text;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Formats;

public class BundleTests
{
    private const string SceneJson = "{\"objects\":[{\"name\":\"Ground\",\"children\":[{\"name\":\"Tree\"}]}]}";
    private const string TemplateJson = "{\"objects\":[{\"name\":\"Panel\"}]}";

    /// <summary>
    /// Returns a new writer on each call, so a test can build the same bundle twice or add to it
    /// without touching another's.
    /// </summary>
    private static BundleWriter Sample()
    {
        var w = new BundleWriter("gui/login") { MainName = "login.prefab" };
        w.Add("login.prefab", "template", Encoding.UTF8.GetBytes(TemplateJson));
        w.Add("notes.txt", "text", Encoding.UTF8.GetBytes("hello"));
        w.Add("extra.bytes", "text", new byte[] { 0, 1, 2 });
        w.AddDependency("comatlas/common");
        w.AddDependency("font/font");
        return w;
    }

    /// <summary>Steps frames until done; background work needs wall-clock time, frames alone take none.</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done) =>
        Deadline.Until(done, TimeSpan.FromSeconds(20), () => host.Step());

    [Fact]
    public void A_bundle_reads_back_its_table_and_assets_from_file_and_memory()
    {
        using var tmp = new TestFolder();
        var bytes = Sample().ToBytes();
        // Two separate writers give identical bytes, so the format may hold nothing that varies
        // between runs, such as a time.
        Assert.Equal(bytes, Sample().ToBytes());
        var path = Path.Combine(tmp.Path, "login.qbb");
        Sample().WriteTo(path);
        foreach (var b in new[] { Bundle.OpenFile(path)!, Bundle.OpenBytes(bytes)! })
        {
            Assert.Equal("gui/login", b.Name);
            Assert.Equal(new[] { "login.prefab", "notes.txt", "extra.bytes" }, b.Names);
            Assert.Equal(new[] { "comatlas/common", "font/font" }, b.Dependencies);
            var main = Assert.IsType<Template>(b.GetMain());
            Assert.Equal("login.prefab", main.Name);
            // Lookup ignores case and accepts a name without its extension; a second request
            // returns the asset already loaded.
            Assert.Same(main, b.Get<Template>("LOGIN"));
            Assert.Equal("hello", b.Get<TextAsset>("notes")!.Text);
            // An entry of another type gives null, just as an unknown name does, and not an
            // exception.
            Assert.Null(b.Get<Template>("notes.txt"));
            Assert.Null(b.Get<TextAsset>("missing"));
            Assert.Equal(new[] { "notes.txt", "extra.bytes" }, b.GetAll<TextAsset>().Select(a => a.Name));
            Assert.Equal(3, b.GetAll().Length);
            b.Close(false);
        }
    }

    [Fact]
    public void Closing_keeps_or_unloads_the_loaded_assets()
    {
        var b = Bundle.OpenBytes(Sample().ToBytes())!;
        var kept = b.Get<TextAsset>("notes.txt")!;
        b.Close(unloadLoadedAssets: false);
        Assert.False(kept.IsUnloaded);
        Assert.Equal("hello", kept.Text);
        // This asset was not loaded before the close, so it can no longer be had, while the one
        // loaded earlier keeps its text.
        Assert.Null(b.Get<TextAsset>("extra.bytes"));

        var b2 = Bundle.OpenBytes(Sample().ToBytes())!;
        var gone = b2.Get<TextAsset>("notes.txt")!;
        b2.Close(unloadLoadedAssets: true);
        Assert.True(gone.IsUnloaded);
        // Closing a second time must do no harm.
        b2.Close(true);
    }

    [Fact]
    public void Asynchronous_opens_and_loads_are_polled_once_per_frame_with_progress()
    {
        var host = new HeadlessHost();
        using var tmp = new TestFolder();
        var path = Path.Combine(tmp.Path, "b.qbb");
        var w = new BundleWriter("big");
        // 40 assets of 200,000 bytes, about 8 MB, give the background work something to do and the
        // progress several values to pass through.
        for (int i = 0; i < 40; i++) w.Add($"t{i}.txt", "text", new byte[200_000]);
        w.WriteTo(path);

        var open = Bundle.OpenFileAsync(path);
        // No frame has been stepped since the call, and completion shows only through stepping.
        Assert.False(open.IsDone);
        int completions = 0;
        open.Completed += _ => completions++;
        Assert.True(StepUntil(host, () => open.IsDone));
        Assert.Equal(1, completions);
        Assert.Equal(1f, open.Progress);
        Assert.Null(open.Error);
        var bundle = open.Result!;

        var all = bundle.GetAllAsync(typeof(TextAsset));
        var seen = new List<float>();
        Assert.True(StepUntil(host, () => { seen.Add(all.Progress); return all.IsDone; }));
        Assert.Equal(40, all.Result!.Length);
        // Comparing with a sorted copy proves that progress never goes back.
        Assert.Equal(seen.OrderBy(p => p), seen);

        var one = bundle.GetAsync("t3", typeof(TextAsset));
        Assert.True(StepUntil(host, () => one.IsDone));
        // Results follow the order of the table, so index 3 is t3.txt, and the single load returns
        // that same object.
        Assert.Same(all.Result[3], one.Result);
        bundle.Close(true);

        var missing = Bundle.OpenFileAsync(Path.Combine(tmp.Path, "none.qbb"));
        Assert.True(StepUntil(host, () => missing.IsDone));
        // A failed open still completes: the result is null and the reason is in Error.
        Assert.Null(missing.Result);
        Assert.Contains("does not exist", missing.Error);
    }

    [Fact]
    public void Scenes_of_an_open_bundle_load_by_name_until_it_is_closed()
    {
        var host = new HeadlessHost();
        var w = new BundleWriter("scenes/city_north") { HoldsScenes = true };
        w.Add("city_north.scene", "scene", Encoding.UTF8.GetBytes(SceneJson));
        var b = Bundle.OpenBytes(w.ToBytes())!;
        Assert.Null(b.GetMain());
        // Scenes are found by their name without the extension for as long as the bundle is open.
        Assert.True(Scenes.Load("city_north"));
        Assert.Equal("Ground", Scenes.Active.Roots.Single().Name);

        var op = Scenes.LoadAsync("city_north");
        Assert.True(StepUntil(host, () => op.IsDone));
        Assert.Null(op.Error);

        b.Close(false);
        Assert.False(Scenes.Exists("city_north"));
    }

    [Fact]
    public void A_template_keeps_finding_its_bundles_material_for_copies_made_after_the_bundle_closed()
    {
        var w = new BundleWriter("effect/glow") { MainName = "glow.prefab" };
        w.Add("glow.prefab", "template", Encoding.UTF8.GetBytes(
            "{\"objects\":[{\"name\":\"Glow\",\"components\":[{\"type\":\"MeshRenderer\",\"Shape\":\"quad\",\"SharedMaterials\":[{\"asset\":\"glow.material\"}]}]}]}"));
        w.Add("glow.material", "material", Encoding.UTF8.GetBytes("{\"shader\":\"Unlit/Additive\",\"color\":\"#FFD080\"}"));
        var b = Bundle.OpenBytes(w.ToBytes())!;
        var template = Assert.IsType<Template>(b.GetMain());
        var first = Instantiator.Instantiate(template)!.Get<MeshRenderer>()!.SharedMaterial;
        Assert.Equal("glow.material", first?.Name);
        b.Close(false);
        try
        {
            // The first copy was made while the bundle was open, this one after it closed; both
            // must share a single material object, not a null or a second load.
            Assert.Same(first, Instantiator.Instantiate(template)!.Get<MeshRenderer>()!.SharedMaterial);
        }
        finally
        {
            // This test has no host to shut down, so the copies are cleared from the world here,
            // even when an assertion fails.
            World.Reset();
        }
    }

    [Fact]
    public void Truncated_or_corrupted_bundles_fail_with_an_error_never_a_crash()
    {
        var good = Sample().ToBytes();
        // Starts with an empty input and always stops short of the full length, so each piece
        // really is cut.
        for (int cut = 0; cut < good.Length; cut += 7)
            Assert.Throws<BundleFormatException>(() => Bundle.ReadBytes(good[..cut]));

        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rnd = new Random(11);
        int opened = 0;
        for (int round = 0; round < 400; round++)
        {
            var bad = (byte[])good.Clone();
            int at = rnd.Next(bad.Length);
            // The mask is 1 to 255 and never 0, so the chosen byte always changes.
            bad[at] ^= (byte)(1 + rnd.Next(255));
            Bundle b;
            try { b = Bundle.ReadBytes(bad); }
            catch (BundleFormatException) { continue; }
            opened++;
            // The table passed its checksum, so the damage is in a payload: that asset alone fails.
            var loaded = b.GetAll();
            // Two of the three assets still load; the damaged one is left out of the result.
            Assert.Equal(2, loaded.Length);
        }
        // Guards the test itself: if each round were refused at opening, the payload check above
        // would never have run.
        Assert.True(opened > 0);
    }

    [Fact]
    public void Other_formats_and_versions_are_refused_with_a_clear_message()
    {
        var bytes = Sample().ToBytes();
        var wrongVersion = (byte[])bytes.Clone();
        // The byte at index 4 holds the format version.
        wrongVersion[4] = 9;
        Assert.Contains("format version 9", Assert.Throws<BundleFormatException>(() => Bundle.ReadBytes(wrongVersion)).Message);
        // These bytes begin like a ZIP archive, so the refusal has to come from the signature.
        Assert.Contains("not a bundle", Assert.Throws<BundleFormatException>(() => Bundle.ReadBytes(Encoding.ASCII.GetBytes("PK\u0003\u0004 not a bundle at all"))).Message);
        // The sample already has notes.txt. Since lookup ignores case, names differing only in
        // case would clash, and Add refuses the second.
        Assert.Throws<ArgumentException>(() => Sample().Add("NOTES.TXT", "text", new byte[1]));
    }
}
