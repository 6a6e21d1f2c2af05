using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>The main camera as the runtime picks it, found without allocating (the host asks every frame).</summary>
internal static class CameraFinder
{
    public static Camera? Main(Runtime rt) => Find(rt.Persistent.Roots) ?? (rt.ActiveScene is { } s ? Find(s.Roots) : null);

    static Camera? Find(IReadOnlyList<GameObject> objs)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<Camera>() is { IsMain: true, Enabled: true } c) return c;
            var inner = Find(go.Children);
            if (inner != null) return inner;
        }
        return null;
    }
}
