/*
 * Checks how object trees are found by path, loaded as scenes, captured to JSON, read back and
 * cloned. The Sample component carries the values that must survive, and Recorder shows when a
 * loaded component hears of its creation. Both types are registered in the constructor, because
 * the JSON names components by type. The constructor also collects log messages, since several
 * failures are expected to be reported there while loading goes on.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Core;

public enum Mood { Calm, Angry }

/// <summary>A component with one field of each stored kind.</summary>
public class Sample : Component
{
    public int Count;
    public float Speed = 1.5f;
    public string Title = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public SceneObject? Target;
    public Sample? Peer;
    public TextAsset? Notes;
    /// <summary>
    /// Private, yet stored because of the attribute. The round trip checks it through Secret, which
    /// has no setter, so tests write it with SetSecret.
    /// </summary>
    [Saved] private int _secret;
    public int Secret { get => _secret; }
    public void SetSecret(int v) => _secret = v;
    public int Derived => Count * 2;
    /// <summary>
    /// Public but excluded by the attribute: the round trip sets 9 on the source and expects the
    /// copy to hold the default 0.
    /// </summary>
    [NotSaved] public int Transient;
}

public class SceneAndTemplateTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogKind Kind)> _log = new();

    public SceneAndTemplateTests()
    {
        ComponentTypes.Register(typeof(Sample));
        ComponentTypes.Register(typeof(Recorder));
        EngineLog.MessageLogged += (m, _, k) => _log.Add((m, k));
    }

    [Theory]
    [InlineData("Arm/Hand", "Hand")]
    [InlineData("/Arm//Hand/", "Hand")]
    [InlineData("", "Body")]
    [InlineData("Arm/Han", null)]
    [InlineData("Ar/Hand", null)]
    [InlineData("Arm/Hand/Finger", null)]
    public void A_path_finds_the_child_named_by_each_part_and_skips_empty_parts(string path, string? found)
    {
        var body = new SceneObject("Body");
        new SceneObject("Hand", new SceneObject("Arm", body));
        // A near miss for "Hand": names must match whole, so neither a longer name nor a shortened
        // path part may find anything. An empty path gives the starting object itself.
        new SceneObject("Hands", body);
        Assert.Equal(found, body.Find(path)?.Name);
    }

    [Fact]
    public void Async_load_rises_stops_at_nine_tenths_while_held_and_activates_when_allowed()
    {
        Scenes.Register("Town", () => TreeDocument.Parse(
            """{"objects":[{"name":"Mayor","components":[{"type":"Recorder","Label":"mayor"}]}]}""", "Town"));
        var old = new SceneObject("old");
        var op = Scenes.LoadAsync("Town");
        // Set before the first step, so the load cannot activate the scene before the test has
        // seen it held.
        op.AllowActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;

        // The file is read on a worker; give it real time, as a busy machine may be slow.
        var seen = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Leaves the loop at 0.9 or at the deadline, so a stalled load fails the assertions below
        // instead of hanging the run.
        while (op.Progress < 0.9f && DateTime.UtcNow < deadline)
        {
            _host.Step();
            seen.Add(op.Progress);
            Thread.Sleep(1);
        }
        // Five more frames show that progress stays at 0.9 while activation is held.
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
            seen.Add(op.Progress);
        }
        // Equal to its own sorted copy, which means that progress never went down.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.True(seen.Distinct().Count() >= 3, "progress rises over several frames");
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.IsDone);
        Assert.False(old.IsDestroyed);
        // While held, the new scene cannot be found by name and the old objects live on; both
        // change in the single step after activation is allowed.
        Assert.Null(Scenes.GetByName("Town"));

        op.AllowActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Town", Scenes.Active.Name);
        Assert.NotNull(Scenes.Active.Find("Mayor"));
    }

    [Fact]
    public void Loading_a_missing_scene_fails_with_one_error_and_keeps_the_current_scene()
    {
        var here = new SceneObject("here");
        var op = Scenes.LoadAsync("InitScene");
        bool called = false;
        op.Completed += _ => called = true;
        _host.Run(5);
        // Completed is raised for a failed load too, so code waiting on it must look at Error to
        // tell the outcomes apart.
        Assert.True(op.IsDone && called);
        Assert.NotNull(op.Error);
        // Counted before the second failing load below, so that only the first one's message is in
        // the log.
        Assert.Single(_log, l => l.Kind == LogKind.Error);
        Assert.False(here.IsDestroyed);
        Assert.False(Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Template_round_trip_gives_the_same_tree_and_values()
    {
        var notes = new TextAsset("notes", "hello");
        var resolver = new MapResolver(notes);

        var root = new SceneObject("Root") { Tag = "Player", Layer = Layers.Phy, LocalPosition = new(1, 2, 3) };
        root.LocalEulerAngles = new(0, 45, 0);
        var arm = new SceneObject("Arm", root) { LocalScale = new(2, 1, 1) };
        var hand = new SceneObject("Hand", arm);
        hand.SetActive(false);
        var s = root.Add<Sample>();
        s.Count = 7; s.Speed = 3.25f; s.Title = "王者 hero"; s.Flag = true; s.Mood = Mood.Angry;
        s.Offset = new(0.5f, -1, 2); s.Tint = new Color(1, 0.5f, 0.25f, 0.75f);
        s.Numbers = new[] { 3, 1, 4 }; s.Words = new() { "a", "b" };
        // The references cover a deactivated object, an asset and, below, a disabled component, so
        // none of them may depend on its target being active.
        s.Target = hand; s.Notes = notes; s.SetSecret(42); s.Transient = 9;
        var peer = arm.Add<Sample>();
        peer.Title = "peer";
        peer.Enabled = false;
        s.Peer = peer;

        var json = TreeDocument.Capture(root).ToJson();
        var doc = TreeDocument.Parse(json, "round.json");
        // Must be set before Instantiate, since the JSON refers to the asset by name and the
        // resolver turns that name back into the same instance.
        doc.Assets = resolver;
        var copy = doc.Instantiate()!;

        Assert.Equal(Shape(root), Shape(copy));
        var cs = copy.Get<Sample>()!;
        Assert.Equal((7, 3.25f, "王者 hero", true, Mood.Angry), (cs.Count, cs.Speed, cs.Title, cs.Flag, cs.Mood));
        Assert.Equal(s.Offset, cs.Offset);
        Assert.Equal(s.Tint, cs.Tint);
        Assert.Equal(s.Numbers, cs.Numbers);
        Assert.Equal(s.Words, cs.Words);
        Assert.Equal(42, cs.Secret);
        Assert.Equal(0, cs.Transient);
        Assert.Same(copy.Find("Arm/Hand"), cs.Target);
        Assert.Same(copy.Find("Arm")!.Get<Sample>(), cs.Peer);
        Assert.False(cs.Peer!.Enabled);
        Assert.Same(notes, cs.Notes);
        Assert.Equal(root.Position, copy.Position);
        // Capturing the copy must give identical text, which also covers stored values not
        // compared above, such as the local rotation that Shape leaves out.
        Assert.Equal(json, TreeDocument.Capture(copy).ToJson());
    }

    [Fact]
    public void Clone_points_inner_references_into_the_copy_and_keeps_outer_ones()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var s = root.Add<Sample>();
        // Outside is not under the cloned root, so the copy must share this reference, whereas
        // Peer lies inside the tree and must be redirected to the copied child.
        s.Target = outside;
        s.Peer = child.Add<Sample>();
        var copy = Instantiator.Clone(root);
        var cs = copy.Get<Sample>()!;
        Assert.Same(outside, cs.Target);
        Assert.Same(copy.Find("Child")!.Get<Sample>(), cs.Peer);
        Assert.NotSame(s.Peer, cs.Peer);
    }

    [Fact]
    public void A_copy_of_a_live_object_keeps_its_numbers_vectors_and_colours()
    {
        var s = new SceneObject("Live").Add<Sample>();
        s.Count = 7;
        s.Speed = 0.25f;
        s.Offset = new Vector3(1.5f, -2, 3);
        s.Tint = new Color(0.5f, 0.25f, 1, 0.75f);
        s.Numbers = new[] { 3, 4 };
        var c = Instantiator.Clone(s.Owner).Get<Sample>()!;
        Assert.Equal((7, 0.25f, new Vector3(1.5f, -2, 3), new Color(0.5f, 0.25f, 1, 0.75f)), (c.Count, c.Speed, c.Offset, c.Tint));
        Assert.Equal(new[] { 3, 4 }, c.Numbers);
        // A value that fails to convert is logged rather than thrown, so the log is checked as
        // well as the values.
        Assert.DoesNotContain(_log, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void Fields_are_set_before_the_copy_hears_it_was_created()
    {
        // The journal is static and this class's constructor does not clear it, so entries of
        // earlier tests could otherwise come first.
        Recorder.Journal.Clear();
        var doc = TreeDocument.Parse("""{"objects":[{"name":"A","components":[{"type":"Recorder","Label":"fromfile"}]}]}""", "t");
        doc.Instantiate();
        // If Label were set after the notification, the first entry would be "r.created", from the
        // field's default.
        Assert.Equal("fromfile.created", Recorder.Journal[0]);
    }

    [Theory]
    [InlineData("{\"objects\":[{\"name\":\"A\",}", "bad.json: line 1")]
    [InlineData("{\n  \"objects\": [\n    {\"name\": \"A\"\n    \"x\": 1}\n  ]\n}", "bad.json: line 4")]
    [InlineData("{\"things\":[]}", "has no \"objects\"")]
    public void Unreadable_tree_names_the_file_and_the_position(string text, string expected)
    {
        var e = Assert.Throws<TreeFormatException>(() => TreeDocument.Parse(text, "bad.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Scene_that_does_not_parse_fails_its_load_with_the_message()
    {
        Scenes.Register("Broken", () => TreeDocument.Parse("{ not json", "Broken.scene.json"));
        // The factory throws during the load, and Load turns that into a false result and a logged
        // error that starts with the file name and position.
        Assert.False(Scenes.Load("Broken"));
        Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Message.StartsWith("Broken.scene.json: line 1, position"));
    }

    [Fact]
    public void Unknown_component_type_is_reported_and_the_rest_of_the_tree_loads()
    {
        // The unknown type stands before a known one and above a child, so both later values show
        // that loading went on past it.
        var doc = TreeDocument.Parse("""
            {"objects":[{"name":"A","components":[{"type":"NoSuchThing"},{"type":"Sample","Count":5}],
              "children":[{"name":"B","components":[{"type":"Sample","Count":6}]}]}]}
            """, "mixed.json");
        var a = doc.Instantiate()!;
        Assert.Equal(5, a.Get<Sample>()!.Count);
        Assert.Equal(6, a.Find("B")!.Get<Sample>()!.Count);
        var error = Assert.Single(_log, l => l.Kind == LogKind.Error);
        Assert.Contains("mixed.json", error.Message);
        Assert.Contains("NoSuchThing", error.Message);
    }

    [Fact]
    public void A_bad_field_value_is_reported_and_the_other_fields_are_set()
    {
        // Title comes after the bad Count, so it is set only if reading continues past the failed
        // field.
        var doc = TreeDocument.Parse("""{"objects":[{"name":"A","components":[{"type":"Sample","Count":"many","Title":"ok"}]}]}""", "f.json");
        var s = doc.Instantiate()!.Get<Sample>()!;
        Assert.Equal("ok", s.Title);
        Assert.Contains(_log, l => l.Kind == LogKind.Error && l.Message.Contains("Count"));
    }

    /// <summary>
    /// Flattens a tree into one string, recursing through the children in order, so a single
    /// comparison covers names, tags, layers, active flags, positions, scales and component types.
    /// Rotations and field values are not included.
    /// </summary>
    private static string Shape(SceneObject o) =>
        $"{o.Name}|{o.Tag}|{o.Layer}|{o.ActiveSelf}|{o.LocalPosition}|{o.LocalScale}|{string.Join(",", o.Components.Select(c => c.GetType().Name))}[{string.Join(";", o.Children.Select(Shape))}]";

    private sealed class MapResolver(params Asset[] assets) : IAssetResolver
    {
        /// <summary>
        /// Both name and type must match, and the result is null when no asset does.
        /// </summary>
        public Asset? Resolve(string name, Type assetType) =>
            assets.FirstOrDefault(a => a.Name == name && assetType.IsInstanceOfType(a));
    }
}
