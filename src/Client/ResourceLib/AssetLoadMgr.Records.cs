using System.Text;
using Quennbrook.Engine;

namespace ResourceLib;

public sealed partial class AssetLoadMgr
{
    /// <summary>One loaded resource path: its open bundle, its main object and how many users hold it.</summary>
    public sealed class AssetInfo : IBaseObject
    {
        public int cite;
        public Bundle? assetBundle;
        public Asset? obj;
        public AssetType type;
        public string path = string.Empty;

        /// <summary>Bundles this one's assets refer to, each counted once on this entry's behalf.</summary>
        internal readonly List<string> dependencies = new();

        public void Clear()
        {
            cite = 0;
            obj = null;
            type = AssetType.def;
            assetBundle = null;
            path = string.Empty;
            dependencies.Clear();
        }

        public override string ToString()
        {
            var sb = new StringBuilder("[AssetInfo:ab=");
            sb.Append(assetBundle?.ToString() ?? string.Empty)
              .Append(",obj=").Append(obj?.ToString() ?? string.Empty)
              .Append(",type=").Append(type.ToString())
              .Append(",cite=").Append(cite)
              .Append(']');
            return sb.ToString();
        }
    }

    /// <summary>An asynchronous load in flight; every caller of the same path waits on the one record.</summary>
    public sealed class LoadInfo : IBaseObject
    {
        public string path = string.Empty;

        /// <summary>Asynchronous read of the built-in resources, or null.</summary>
        public ResourceRequest? resourceRequest;

        /// <summary>Asynchronous open of a bundle file, or null.</summary>
        public BundleOperation<Bundle>? www;

        public readonly List<Action<Bundle?, Asset?>> loadAsestCallbackFuncList = new();
        public Action<float>? progressCallFunc;
        public float lastProgress;
        public bool isDone;

        internal AssetType type;

        /// <summary>What a failure of this load's source reports: type, path and the asked-for object type.</summary>
        internal string failText = string.Empty;

        /// <summary>Passes a progress value on when it moves forward; repeats and steps back are dropped.</summary>
        internal void ReportProgress(float p)
        {
            if (progressCallFunc == null || p <= lastProgress) return;
            lastProgress = p;
            try { progressCallFunc(p); }
            catch (Exception e) { Quennbrook.Lua.LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
        }

        public void Clear()
        {
            path = string.Empty;
            resourceRequest = null;
            www = null;
            loadAsestCallbackFuncList.Clear();
            progressCallFunc = null;
            lastProgress = 0f;
            isDone = false;
            type = AssetType.def;
            failText = string.Empty;
        }
    }
}
