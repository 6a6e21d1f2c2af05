using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>Where replay and record meet the game: world, view (UI) and screen positions.</summary>
internal static class Places
{
    /// <summary>The centre of an object as a press aims at it: its collider's centre, else its position.</summary>
    public static Vector2 ScreenOfObject(Runtime rt, GameObject go)
    {
        var c = go.GetComponent<BoxCollider>();
        var p = c != null ? go.TransformPoint(c.Center) : go.Position;
        if (go.IsUi) return rt.Screen.ViewToScreen(new Vector2(p.X, p.Y), rt.MainCamera);
        return WorldToScreen(rt, new Vector2(p.X, p.Y));
    }

    // with no camera (a bare scene) world units are taken as the default view's
    public static Vector2 WorldToScreen(Runtime rt, Vector2 world)
    {
        var cam = rt.MainCamera;
        if (cam != null) { var s = cam.WorldToScreen(new Vector3(world, 0)); return new Vector2(s.X, s.Y); }
        return rt.Screen.ViewToScreen(world, null);
    }

    public static Vector2 ScreenToWorld(Runtime rt, Vector2 screen)
    {
        var cam = rt.MainCamera;
        if (cam != null) { var w = cam.ScreenToWorld(new Vector3(screen, 0)); return new Vector2(w.X, w.Y); }
        return rt.Screen.ScreenToView(screen, null);
    }
}
