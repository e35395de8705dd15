using Core.Common;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

/// <summary>The C# classes the scripts see, in one list; the Lua client registers it before each VM binds.</summary>
public static class LuaExposedTypes
{
    /// <summary>Types and their Lua paths (null: the namespace path).</summary>
    public static readonly IReadOnlyList<(Type Type, string? Path)> Types = new (Type, string?)[]
    {
        // Resources, connection, map.
        (typeof(Resourcer), null),
        (typeof(NetworkManager2Lua), null),
        (typeof(SceneLib.MapTerrain), null),
        // Platform SDK bridge.
        (typeof(SDKHelper), null),
        (typeof(VoiceInterface), null),
        // Script-driven interface behaviours.
        (typeof(LuaBehaviour), null),
        (typeof(LuaPanel), null),
        (typeof(LuaUIEventListener), null),
        (typeof(LuaComponents), null),
        // Engine objects scripts build screens from.
        (typeof(SceneObject), null),
        (typeof(Layers), null),
        (typeof(BoxCollider), null),
        // UI toolkit.
        (typeof(UIRoot), null),
        (typeof(Panel), null),
        (typeof(Widget), null),
        (typeof(Label), null),
        (typeof(Sprite), null),
        (typeof(Button), null),
        (typeof(TextInput), null),
    };

    /// <summary>Adds the list to the binding layer's exposure (again: registering twice keeps one entry).</summary>
    public static void Register()
    {
        foreach (var (type, path) in Types) LuaExposure.Register(type, path);
    }
}
