using System.Numerics;
using Quennbrook.Engine;

namespace ResourceLib;

public static partial class ResourceMgr
{
    /// <summary>A recycle waiting for its delay to run out.</summary>
    public sealed class DelayDestroyInfo : IBaseObject
    {
        public float delay;
        public bool canPool;

        public DelayDestroyInfo Init(float delay, bool canPool)
        {
            this.delay = delay;
            this.canPool = canPool;
            return this;
        }

        // Init sets every field again.
        public void Clear() { }
    }

    /// <summary>An instantiation waiting in the queue: the loaded template and where the instance goes.</summary>
    public sealed class LoadInfo : IBaseObject
    {
        public string path = string.Empty;
        public Action<SceneObject?>? onComplete;
        public Template? prefab;
        public SceneObject? parent;
        public Vector3 localPosition;
        public Quaternion localRotation = Quaternion.Identity;
        public Vector3 localScale = Vector3.One;

        public void Clear()
        {
            path = string.Empty;
            onComplete = null;
            prefab = null;
            parent = null;
        }
    }
}
