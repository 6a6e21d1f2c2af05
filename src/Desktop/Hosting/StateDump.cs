/*
 * Turns a running game into one JSON text and saves it, so a run's end state can be read or
 * compared afterwards. Write gets the text from ToJson, which walks the loaded scenes and hands
 * each live object to Object, then lets Shared add the game's global state. Both pass one
 * forward-only JSON writer down to the small helpers, so the order of calls is the order in the
 * output and each start needs its matching end. Nothing is kept between calls. Session.Finish
 * calls it once the run is over and turns an I/O or access failure into an error line and a
 * non-zero exit code.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>
/// What is on screen as JSON: the scene, the game time, every object of every loaded scene (children
/// included) with its world transform and components, and the game's shared state.
/// </summary>
public static class StateDump
{
    public static void Write(Runtime rt, string path)
    {
        // The full path is taken first so that a bare file name still yields a folder; a root path
        // yields null, which the next check skips.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // ToJson runs before the file is opened, so an exception while building the text leaves an
        // earlier dump as it was. The encoding writes no byte order mark.
        File.WriteAllText(path, ToJson(rt), new UTF8Encoding(false));
    }

    public static string ToJson(Runtime rt)
    {
        using var ms = new MemoryStream();
        // The inner block must close before the stream is read: disposing the writer flushes its
        // buffered end into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // With no active scene this writes a JSON null, so the key is still there.
            w.WriteString("scene", rt.ActiveScene?.Name);
            w.WriteNumber("time", Round(rt.Time.GameTime));
            w.WriteNumber("frame", rt.Time.FrameCount);
            w.WriteStartArray("objects");
            foreach (var scene in rt.Scenes())
                foreach (var go in scene.AllObjects())
                    if (!go.IsDestroyed) Object(w, go);
            w.WriteEndArray();
            w.WritePropertyName("shared");
            Shared(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Keys for a component the object lacks are written as null, so a reader can tell "has none"
    /// from "switched off" (false). Only "text" is left out instead.
    /// </summary>
    static void Object(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        w.WriteString("scene", go.Scene.Name);
        if (go.Parent != null) w.WriteString("parent", go.Parent.Name); else w.WriteNull("parent");
        w.WriteBoolean("active", go.ActiveInHierarchy);
        w.WriteBoolean("activeSelf", go.ActiveSelf);
        w.WriteString("tag", go.Tag);
        w.WriteBoolean("ui", go.IsUi);
        Vec(w, "position", go.Position);
        Vec(w, "scale", go.LossyScale);
        w.WriteNumber("rotation", Round(go.RotationZ));

        var spr = go.GetComponent<SpriteRenderer>();
        var img = go.GetComponent<UIImage>();
        // A SpriteRenderer wins if the object also has a UIImage; the three keys then come from it
        // alone.
        if (spr != null) { Col(w, "color", spr.Color); w.WriteNumber("order", spr.Order); w.WriteString("sprite", SpriteName(spr.Collection, spr.Sprite)); }
        else if (img != null) { Col(w, "color", img.Color); w.WriteNumber("order", img.Order); w.WriteString("sprite", SpriteName(img.Collection, img.Sprite)); }
        else { w.WriteNull("color"); w.WriteNull("order"); w.WriteNull("sprite"); }
        if (spr != null) w.WriteBoolean("spriteEnabled", spr.Enabled); else w.WriteNull("spriteEnabled");
        // Null here also covers an image that is not in filled mode.
        if (img is { Filled: true }) w.WriteNumber("fill", Round(img.FillAmount)); else w.WriteNull("fill");
        if (go.GetComponent<UIText>() is { } text) w.WriteString("text", text.Text);

        var button = go.GetComponent<UIButton>();
        if (button != null) w.WriteBoolean("button", button.Enabled && button.Interactable); else w.WriteNull("button");
        var collider = go.GetComponent<BoxCollider>();
        if (collider != null) w.WriteBoolean("collider", collider.Enabled); else w.WriteNull("collider");
        var animator = go.GetComponent<Animator>();
        if (animator != null) w.WriteBoolean("animator", animator.Enabled); else w.WriteNull("animator");
        if (animator != null) w.WriteString("animatorState", animator.CurrentState); else w.WriteNull("animatorState");
        var sound = go.GetComponent<AudioSource>();
        if (sound != null) w.WriteBoolean("sound", sound.IsPlaying); else w.WriteNull("sound");
        var particles = go.GetComponent<ParticleEmitter>();
        if (particles != null) w.WriteNumber("particles", particles.LiveCount); else w.WriteNull("particles");

        w.WriteStartArray("scripts");
        foreach (var c in go.Components)
            if (c is Script s && !s.IsDestroyed) w.WriteStringValue(s.GetType().Name);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// A sprite name that already holds a slash is kept whole: "ui" and "star" give "ui/star",
    /// while "ui" and "fx/star" give "fx/star".
    /// </summary>
    static string SpriteName(string collection, string sprite) =>
        sprite.Contains('/') || collection.Length == 0 ? sprite : collection + "/" + sprite;

    /// <summary>The game's shared state (HouseCrew.Game.GameManager.Instance), its public fields; null until it exists.</summary>
    static void Shared(Utf8JsonWriter w)
    {
        // The false makes a type that is not found come back as null instead of throwing.
        var type = Type.GetType("HouseCrew.Game.GameManager, HouseCrew.Game", false);
        object? instance = null;
        // Reflection wraps an exception from the getter in TargetInvocationException; instance
        // then stays null and the dump goes on.
        try { instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null); }
        catch (TargetInvocationException) { }
        if (type == null || instance == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            w.WritePropertyName(f.Name);
            Value(w, f.GetValue(instance));
        }
        w.WriteEndObject();
    }

    static void Value(Utf8JsonWriter w, object? v)
    {
        // Order matters: a string is also enumerable, so it must be matched before the list case
        // or it would be split into characters.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: Num(w, f); break;
            case double d: Num(w, (float)d); break;
            case string s: w.WriteStringValue(s); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v2: w.WriteStartArray(); Num(w, v2.X); Num(w, v2.Y); w.WriteEndArray(); break;
            case Vector3 v3: w.WriteStartArray(); Num(w, v3.X); Num(w, v3.Y); Num(w, v3.Z); w.WriteEndArray(); break;
            case HouseCrew.Engine.Color c: w.WriteStartArray(); Num(w, c.R); Num(w, c.G); Num(w, c.B); Num(w, c.A); w.WriteEndArray(); break;
            // References are written by name, not expanded, so objects pointing at each other
            // cannot recurse.
            case GameObject go: if (go.IsDestroyed) w.WriteNullValue(); else w.WriteStringValue(go.Name); break;
            case Component comp: if (comp.IsDestroyed) w.WriteNullValue(); else w.WriteStringValue(comp.GameObject.Name); break;
            // Items go back through Value, so nested lists work. A Dictionary<string, int> becomes
            // an array of strings like "[coins, 3]", as its pairs reach the default case.
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Value(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    static void Vec(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Num(w, v.X); Num(w, v.Y); Num(w, v.Z);
        w.WriteEndArray();
    }

    static void Col(Utf8JsonWriter w, string name, HouseCrew.Engine.Color c)
    {
        w.WriteStartArray(name);
        Num(w, c.R); Num(w, c.G); Num(w, c.B); Num(w, c.A);
        w.WriteEndArray();
    }

    static void Num(Utf8JsonWriter w, float v)
    {
        // The JSON writer throws on NaN and infinity; null keeps the place, so a vector's array
        // keeps its length.
        if (float.IsFinite(v)) w.WriteNumberValue(Round(v)); else w.WriteNullValue();
    }

    /// <summary>
    /// Five decimals hide float noise: 0.1f widens to 0.10000000149 and is written as 0.1. The 0
    /// serves callers that write the result directly, such as time and rotation; Num has already
    /// sorted out non-finite values.
    /// </summary>
    static double Round(float v) => float.IsFinite(v) ? Math.Round((double)v, 5) : 0;
}
