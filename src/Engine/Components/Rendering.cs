using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>A sprite from a sprite collection (a folder of SVG art), tinted and sorted.</summary>
public class SpriteRenderer : Component
{
    string _sprite = "";
    string _collection = "";
    int _id = -1;

    public Color Color = Color.White;
    /// <summary>Higher draws in front.</summary>
    public int Order;
    public bool FlipX, FlipY;
    /// <summary>Drawn size in world units at scale 1; zero means the art's own size.</summary>
    public Vector2 Size;
    /// <summary>
    /// A surface being covered (a contact fill): how far each column, left to right as drawn, is
    /// covered, 0..1. While the colour's alpha is between 0 and 1 each column is drawn with its own
    /// share instead of the alpha, so the bare part shows as bare; null draws the sprite whole.
    /// </summary>
    public float[]? Coverage;

    public string Collection { get => _collection; set { _collection = value; _id = -1; } }

    public string Sprite
    {
        get => _sprite;
        set { _sprite = value; _id = -1; }
    }

    /// <summary>The sprite's index in its collection (names sorted ordinally); -1 if none.</summary>
    public int SpriteId
    {
        get => _id >= 0 ? _id : _id = Runtime.Content.Sprites.IdOf(_collection, _sprite);
        set
        {
            var name = Runtime.Content.Sprites.NameOf(_collection, value);
            if (name == null) { Runtime.Log.Error($"sprite id {value} is not in collection '{_collection}' (object '{GameObject.Name}')"); return; }
            _sprite = name;
            _id = value;
        }
    }

    public int GetSpriteIdByName(string name) => Runtime.Content.Sprites.IdOf(_collection, name);

    /// <summary>Size in world units at scale 1: the set size, else the art's.</summary>
    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Runtime.Content.Sprites.SizeOf(_collection, _sprite);
}

/// <summary>A sprite repeated over an area; its material's texture offset scrolls it.</summary>
public sealed class TiledSprite : SpriteRenderer
{
    /// <summary>Size of one tile in world units; zero means the art's own size.</summary>
    public Vector2 TileSize;
    /// <summary>Name of the shared material; every tiled sprite with the same name scrolls together.</summary>
    public string Material = "";

    public Material SharedMaterial => Runtime.Materials.Get(Material.Length > 0 ? Material : Collection + "/" + Sprite);
}

/// <summary>A material shared by name between objects; only its main-texture offset is used.</summary>
public sealed class Material
{
    public string Name { get; }
    public Vector2 MainTextureOffset;
    public Material(string name) => Name = name;
}

public sealed class MaterialTable
{
    readonly Dictionary<string, Material> _byName = new();
    public Material Get(string name)
    {
        if (!_byName.TryGetValue(name, out var m)) _byName[name] = m = new Material(name);
        return m;
    }
}

/// <summary>An orthographic camera. The main camera shows <see cref="OrthographicSize"/> * 2 units of height.</summary>
public sealed class Camera : Component
{
    /// <summary>The view when a scene has no camera: 10 units high at aspect 1.5.</summary>
    public const float DefaultSize = 5f, DefaultAspect = 1.5f;

    public float OrthographicSize = DefaultSize;
    public float Aspect = DefaultAspect;
    public bool IsMain;
    /// <summary>The sprite toolkit's camera (the one levels move by tween).</summary>
    public bool IsSpriteCamera;
    public Color Background = new(0.56f, 0.83f, 1f, 1f);

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Screen pixels (origin bottom-left, y up) to world units on the plane z = depth.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var vp = Runtime.Screen.Viewport;
        float nx = (screen.X - vp.X) / vp.Width, ny = (screen.Y - vp.Y) / vp.Height;
        var c = GameObject.Position;
        return new Vector3(c.X + (nx * 2 - 1) * HalfWidth, c.Y + (ny * 2 - 1) * OrthographicSize, screen.Z);
    }

    /// <summary>World units to screen pixels (origin bottom-left, y up); z is the distance from the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var vp = Runtime.Screen.Viewport;
        var c = GameObject.Position;
        float nx = ((world.X - c.X) / HalfWidth + 1) / 2, ny = ((world.Y - c.Y) / OrthographicSize + 1) / 2;
        return new Vector3(vp.X + nx * vp.Width, vp.Y + ny * vp.Height, world.Z - c.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, 0));
        return new Ray(new Vector3(w.X, w.Y, GameObject.Position.Z), Vector3.UnitZ);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>The window's pixel size and the letterboxed viewport the world is drawn in (origin bottom-left).</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1500;
    public int Height { get; private set; } = 1000;
    public RectF Viewport { get; private set; } = new(0, 0, 1500, 1000);

    /// <summary>Fits the camera aspect into the window with bars, never stretched.</summary>
    public void Resize(int width, int height, float aspect)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        float w = Width, h = w / aspect;
        if (h > Height) { h = Height; w = h * aspect; }
        Viewport = new RectF((Width - w) / 2f, (Height - h) / 2f, w, h);
    }

    // ---- the UI layer's view units: the camera's view, centred, independent of the camera's moves ----

    /// <summary>A place in view units (the main camera's, else the default view) to screen pixels.</summary>
    public Vector2 ViewToScreen(Vector2 view, Camera? camera)
    {
        var vp = Viewport;
        float size = camera?.OrthographicSize ?? Camera.DefaultSize, aspect = camera?.Aspect ?? Camera.DefaultAspect;
        return new Vector2(vp.X + (view.X / (size * aspect) + 1) / 2 * vp.Width, vp.Y + (view.Y / size + 1) / 2 * vp.Height);
    }

    /// <summary>Screen pixels to view units; the inverse of <see cref="ViewToScreen"/>.</summary>
    public Vector2 ScreenToView(Vector2 screen, Camera? camera)
    {
        var vp = Viewport;
        float size = camera?.OrthographicSize ?? Camera.DefaultSize, aspect = camera?.Aspect ?? Camera.DefaultAspect;
        return new Vector2(((screen.X - vp.X) / vp.Width * 2 - 1) * size * aspect, ((screen.Y - vp.Y) / vp.Height * 2 - 1) * size);
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>A screen-space picture above the world (loading bar, panels). Placed in world units of the camera's view, centred at (0,0).</summary>
public sealed class UIImage : Component
{
    public string Collection = "";
    public string Sprite = "";
    public Color Color = Color.White;
    public int Order;
    public Vector2 Size;
    /// <summary>0..1; a horizontal fill shows that part of the picture from the left.</summary>
    public float FillAmount = 1f;
    public bool Filled;

    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Runtime.Content.Sprites.SizeOf(Collection, Sprite);
}

/// <summary>
/// A line or two of text in the UI layer (the grown-ups' corner: labels, the version, the files'
/// folder), drawn in the game's rounded sans face. Placed like a <see cref="UIImage"/>; the text is
/// laid out in a box of <see cref="Size"/> view units, wrapped at spaces.
/// </summary>
public sealed class UIText : Component
{
    public string Text = "";
    /// <summary>Letter height in view units (the art's 26 px body text is 0.26).</summary>
    public float FontSize = 0.3f;
    public Color Color = new(0.231f, 0.165f, 0.102f, 1f);
    public bool Bold = true;
    public TextAlign Align = TextAlign.Left;
    public int Order;
    public Vector2 Size = new(4, 0.5f);
}

/// <summary>A screen-space button; a click (down and up inside) sends its method to its target.</summary>
public sealed class UIButton : Component
{
    public bool Interactable = true;
    public GameObject? Target;
    public string OnClick = "";
    /// <summary>A clip played when the button is pressed; empty for none.</summary>
    public string Sound = "";
    /// <summary>Hit area in view units; zero uses the object's UI image size.</summary>
    public Vector2 Size;

    public Vector2 HitSize
    {
        get
        {
            if (Size != Vector2.Zero) return Size;
            var img = GameObject.GetComponent<UIImage>();
            if (img != null) return img.DrawSize * new Vector2(GameObject.LossyScale.X, GameObject.LossyScale.Y);
            var spr = GameObject.GetComponent<SpriteRenderer>();
            return spr != null ? spr.DrawSize * new Vector2(GameObject.LossyScale.X, GameObject.LossyScale.Y) : Vector2.One;
        }
    }
}
