using System.Numerics;

namespace Mirelo.Engine;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How immediate-mode text and boxes look. Copy one with <see cref="Clone"/> to vary it.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public Rgba TextColor { get; set; } = Rgba.White;

    public Rgba Background { get; set; } = Rgba.Clear;

    public Rgba HoverBackground { get; set; } = Rgba.Clear;

    public Rgba ActiveBackground { get; set; } = Rgba.Clear;

    public bool Bold { get; set; }

    /// <summary>The text names keys as they are bound now (a list of bindings), so the painter must not rename its bracketed keys.</summary>
    public bool KeysAsWritten { get; set; }

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>A typeface for immediate-mode text, named by the font file the front end loads it from.</summary>
public sealed record GuiFont(string Name)
{
    public static readonly GuiFont Sans = new("DejaVuSans");

    public static readonly GuiFont SansBold = new("DejaVuSans-Bold");

    /// <summary>Bold digits of even width, so a running count doesn't shift sideways.</summary>
    public static readonly GuiFont Digits = new("DejaVuSansMono-Bold");
}

public sealed class GuiSkin
{
    /// <summary>The typeface of everything drawn with this skin; null is the front end's own (bold per style).</summary>
    public GuiFont? Font { get; set; }

    public GuiStyle Box { get; set; } = new() { Alignment = TextAnchor.UpperCenter, Background = new Rgba(0, 0, 0, 0.6f) };

    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Background = new Rgba(0.2f, 0.2f, 0.2f, 0.85f),
        HoverBackground = new Rgba(0.3f, 0.3f, 0.3f, 0.9f),
        ActiveBackground = new Rgba(0.1f, 0.1f, 0.1f, 0.95f),
    };

    public GuiStyle Label { get; set; } = new();
}

public enum GuiCommandKind
{
    Box,
    Button,
    Label,
    Image,
    Shape,
    Line,
}

/// <summary>
/// The interface's drawn shapes (a marker's pointer and badge icons, not pictures): each fills the
/// command's rectangle, tinted by its colours and turned by its rotation about the centre.
/// </summary>
public enum GuiShape
{
    /// <summary>A disc.</summary>
    Disc,

    /// <summary>A thin ring.</summary>
    Ring,

    /// <summary>A square on its corner: the next goal.</summary>
    Diamond,

    /// <summary>A triangle pointing up (rotation 0): a pointer toward something off screen.</summary>
    Pointer,

    /// <summary>A hoop standing on the ground: a course's gate.</summary>
    Gate,

    /// <summary>A warning triangle with a mark: something dangerous.</summary>
    Danger,

    /// <summary>A car seen from the side.</summary>
    Vehicle,

    /// <summary>A flag on a pole: a board or a start.</summary>
    Flag,

    /// <summary>A chevron pointing up: a way up (a ramp).</summary>
    Chevron,

    /// <summary>A hand reaching: take with the key.</summary>
    Hand,

    /// <summary>A house with a roof: home.</summary>
    House,

    /// <summary>A square: a heap of resources.</summary>
    Square,

    /// <summary>A horseshoe: a horse to ride.</summary>
    Horseshoe,

    /// <summary>A stopwatch with its crown: a run against the clock.</summary>
    Stopwatch,
}

/// <summary>
/// A picture the game makes itself (a map), as RGBA bytes, row 0 at the top. Bump <see cref="Version"/>
/// after changing the pixels so the front end uploads them again.
/// </summary>
public sealed class GuiImage
{
    public GuiImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; set; }

    public object? BackendData { get; set; }
}

/// <summary>One drawn element of the immediate-mode pass. The style is a snapshot of the values used.</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public Rect Rect;
    public string Text;
    public int FontSize;
    public TextAnchor Alignment;
    public Rgba TextColor;
    public Rgba Background;
    public bool Hovered;
    public bool Pressed;
    public bool Bold;
    public bool KeysAsWritten;

    /// <summary>For Image: the picture, the point of it drawn at the centre of Rect, its scale in screen
    /// pixels per image pixel and its turn in degrees (clockwise) about that point; clipped to Rect.</summary>
    public GuiImage? Image;
    public System.Numerics.Vector2 ImageCenter;
    public float ImageScale;
    public float ImageRotation;
    public GuiFont? Font;

    /// <summary>For Shape: what is drawn in Rect (fill Background, outline TextColor, turned by ImageRotation
    /// degrees clockwise). For Line: from Rect's corner (X, Y) to ImageCenter, ImageScale pixels wide, in Background.</summary>
    public GuiShape Shape;
}

/// <summary>
/// The immediate-mode interface. Components call it from their OnGui hook; it produces a draw list the
/// desktop paints over the 3D picture, and reports button presses from the pointer.
/// </summary>
public sealed class Gui
{
    private readonly Runtime runtime;
    private GuiCommand[] commands = new GuiCommand[64];

    internal Gui(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Tints everything drawn after it in this pass.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public int CommandCount { get; private set; }

    public ReadOnlySpan<GuiCommand> Commands => commands.AsSpan(0, CommandCount);

    internal bool InPass { get; private set; }

    internal void BeginPass()
    {
        CommandCount = 0;
        Color = Rgba.White;
        InPass = true;
    }

    internal void EndPass() => InPass = false;

    public void Box(Rect r, string text, GuiStyle? style = null) => Add(GuiCommandKind.Box, r, text, style ?? Skin.Box, false, false);

    public void Label(Rect r, string text, GuiStyle? style = null) => Add(GuiCommandKind.Label, r, text, style ?? Skin.Label, false, false);

    /// <summary>True in the frame the pointer is released over the button after pressing it there.</summary>
    public bool Button(Rect r, string text, GuiStyle? style = null)
    {
        var input = runtime.Input;
        bool over = !input.PointerCaptured && r.Contains(input.PointerPosition);
        bool held = over && input.GetPointerButton(0);
        bool clicked = over && input.GetPointerButtonUp(0);
        Add(GuiCommandKind.Button, r, text, style ?? Skin.Button, over, held);
        return clicked;
    }

    /// <summary>Draws image turned by rotation degrees about its point center, placed at the centre of r, clipped to r.</summary>
    public void Image(Rect r, GuiImage image, System.Numerics.Vector2 center, float scale, float rotationDegrees = 0f)
    {
        Add(GuiCommandKind.Image, r, "", Skin.Label, false, false);
        ref var c = ref commands[CommandCount - 1];
        c.Image = image;
        c.ImageCenter = center;
        c.ImageScale = scale;
        c.ImageRotation = rotationDegrees;
        c.TextColor = Color;
    }

    /// <summary>A shape filling r, in fill with an outline (clear for none), turned by rotation degrees clockwise about r's centre.</summary>
    public void Shape(Rect r, GuiShape shape, Rgba fill, Rgba outline, float rotationDegrees = 0f)
    {
        Add(GuiCommandKind.Shape, r, "", Skin.Label, false, false);
        ref var c = ref commands[CommandCount - 1];
        c.Shape = shape;
        c.Background = fill * Color;
        c.TextColor = outline * Color;
        c.ImageRotation = rotationDegrees;
    }

    /// <summary>A straight line from a to b, width pixels wide.</summary>
    public void Line(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float width, Rgba color)
    {
        Add(GuiCommandKind.Line, new Rect(a.X, a.Y, 0f, 0f), "", Skin.Label, false, false);
        ref var c = ref commands[CommandCount - 1];
        c.ImageCenter = b;
        c.ImageScale = width;
        c.Background = color * Color;
    }

    /// <summary>Text of every command of the last pass, for tests.</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < CommandCount; i++)
        {
            yield return commands[i].Text;
        }
    }

    private void Add(GuiCommandKind kind, Rect r, string text, GuiStyle style, bool hovered, bool pressed)
    {
        if (CommandCount == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }
        var bg = pressed ? style.ActiveBackground : hovered ? style.HoverBackground : style.Background;
        if (bg.A <= 0f && (hovered || pressed))
        {
            bg = style.Background;
        }
        commands[CommandCount++] = new GuiCommand
        {
            Kind = kind,
            Rect = r,
            Text = text ?? "",
            FontSize = style.FontSize,
            Alignment = style.Alignment,
            TextColor = style.TextColor * Color,
            Background = bg * Color,
            Hovered = hovered,
            Pressed = pressed,
            Bold = style.Bold,
            KeysAsWritten = style.KeysAsWritten,
            Font = Skin.Font,
        };
    }
}
