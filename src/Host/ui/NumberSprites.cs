using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

/// <summary>Where a <see cref="SpriteNum"/> row starts against its object's origin.</summary>
public enum SpriteNumAlignment
{
    /// <summary>The row is centred on the origin.</summary>
    Center = 0,
    /// <summary>The row starts at the origin and runs right.</summary>
    Left = 1,
    /// <summary>The row ends at the origin.</summary>
    Right = 2,
}

/// <summary>The glyph table shared by the number components: digits, then ".", "+", "-" and "*".</summary>
internal static class NumberGlyphs
{
    public const int Count = 14;

    public static int IndexOf(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        '.' => 10,
        '+' => 11,
        '-' => 12,
        '*' => 13,
        _ => -1,
    };

    /// <summary>The glyph index of each character; a character outside the table is an error.</summary>
    public static int[] Map(string text)
    {
        var glyphs = new int[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            glyphs[i] = IndexOf(text[i]);
            if (glyphs[i] < 0) throw new ArgumentException($"\"{text}\" holds '{text[i]}', which has no number sprite.", nameof(text));
        }
        return glyphs;
    }

    // Numbers print the same on every machine: a comma-decimal culture would make "12,5".
    public static string Format(double num) => num.ToString(CultureInfo.InvariantCulture);

    public static Sprite? SpriteOf(Sprite?[]? sprites, int glyph) => sprites is not null && glyph < sprites.Length ? sprites[glyph] : null;
}

/// <summary>
/// A number drawn as a row of sprite renderers in the scene: the renderers of its children are the
/// first glyphs, and <see cref="baseNumImage"/> is cloned when a text needs more. In a development
/// run of the Player (its --dev switch) the space key shows a random number, to try the layout.
/// </summary>
public class SpriteNum : Component
{
    /// <summary>The 14 glyph sprites: digits 0 to 9, then ".", "+", "-" and "*"; a missing one shows an empty glyph.</summary>
    public Sprite?[] numSprites = new Sprite?[NumberGlyphs.Count];
    /// <summary>The renderer cloned when a number needs more glyphs than there are; without one a long number is an error.</summary>
    public SpriteRenderer? baseNumImage;
    /// <summary>Where the row sits against the object's origin (default Left).</summary>
    public SpriteNumAlignment alignmet = SpriteNumAlignment.Left;
    /// <summary>Distance between glyph centres in local units (default 0.1).</summary>
    public float space = 0.1f;
    /// <summary>Added to every glyph's local position.</summary>
    public Vector3 offset;
    /// <summary>The text shown now; setting the same text again does nothing.</summary>
    public string? currentValue;
    /// <summary>The glyph renderers in use, children first, then clones.</summary>
    public List<SpriteRenderer> numImages = [];

    /// <summary>Whether the space key shows random numbers; the Player turns it on for development runs only.</summary>
    public static bool RandomOnSpace { get; set; }

    private bool _collected;

    /// <summary>How many glyph renderers were cloned so far (the children found at the start are not counted).</summary>
    public int Clones { get; private set; }

    protected override void OnCreated() => Collect();

    // The children's renderers, hidden, in child order. A child without a renderer is skipped
    // rather than kept as a hole in the list.
    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        foreach (var child in Transform.Children)
        {
            if (child.Owner.Get<SpriteRenderer>() is not { } r) continue;
            r.Enabled = false;
            numImages.Add(r);
        }
    }

    /// <summary>Shows a number, printed with a dot for decimals on every machine.</summary>
    public void SetNum(double num) => SetNum(NumberGlyphs.Format(num));

    /// <summary>Shows a text of digits and ".", "+", "-", "*"; any other character is an error, and nil shows nothing.</summary>
    public void SetNum(string numStr)
    {
        numStr ??= "";
        if (numStr == currentValue) return;
        currentValue = numStr;
        Collect();
        var glyphs = NumberGlyphs.Map(numStr);
        while (numImages.Count < glyphs.Length)
        {
            if (baseNumImage is not { IsDestroyed: false } template)
                throw new InvalidOperationException($"SpriteNum on \"{Name}\" needs a base sprite renderer to show \"{numStr}\".");
            var clone = SceneObject.Clone(template, template.Transform.Parent);
            clone.Transform.LocalScale = template.Transform.LocalScale;
            numImages.Add(clone);
            Clones++;
        }
        foreach (var r in numImages) r.Enabled = false;
        var start = alignmet switch
        {
            SpriteNumAlignment.Center => -space * glyphs.Length / 2,
            SpriteNumAlignment.Right => -space * glyphs.Length,
            _ => 0f,
        };
        for (var i = 0; i < glyphs.Length; i++)
        {
            var r = numImages[i];
            r.Enabled = true;
            r.Sprite = NumberGlyphs.SpriteOf(numSprites, glyphs[i]);
            r.Transform.LocalPosition = new Vector3(start + i * space, 0, 0) + offset;
        }
    }

    protected override void OnFrame()
    {
        if (RandomOnSpace && Owner.World.Context.Input.WasKeyPressed(Key.Space))
            SetNum(Random.Shared.Next(1, 3000));
    }
}

/// <summary>
/// A number drawn as a row of UI images of one height; the parent's layout places them. The base
/// image is the first glyph and the template of the others.
/// </summary>
public class ImageNum : Component
{
    /// <summary>The 14 glyph sprites: digits 0 to 9, then ".", "+", "-" and "*".</summary>
    public Sprite?[] numSprites = new Sprite?[NumberGlyphs.Count];
    /// <summary>The first glyph image and the template of the others; without one SetNum is an error.</summary>
    public Image? baseNumImage;
    /// <summary>The text shown now; setting the same text again does nothing.</summary>
    public string? currentValue;
    /// <summary>The glyph images in use, the base image first.</summary>
    public List<Image> numImages = [];

    /// <summary>How many glyph images were cloned so far.</summary>
    public int Clones { get; private set; }

    /// <summary>Shows a number, printed with a dot for decimals on every machine.</summary>
    public void SetNum(double num) => SetNum(NumberGlyphs.Format(num));

    /// <summary>Shows a text of digits and ".", "+", "-", "*", each glyph scaled to the base image's height; any other character is an error.</summary>
    public void SetNum(string numStr)
    {
        numStr ??= "";
        if (numStr == currentValue) return;
        currentValue = numStr;
        if (baseNumImage is not { IsDestroyed: false } template)
            throw new InvalidOperationException($"ImageNum on \"{Name}\" has no base image.");
        if (!numImages.Contains(template)) numImages.Insert(0, template);
        var glyphs = NumberGlyphs.Map(numStr);
        while (numImages.Count < glyphs.Length)
        {
            var clone = SceneObject.Clone(template, template.Transform.Parent);
            clone.Transform.LocalScale = template.Transform.LocalScale;
            clone.Transform.LocalPosition = Vector3.Zero;
            numImages.Add(clone);
            Clones++;
        }
        var h = template.RectTransform.Rect.height;
        foreach (var img in numImages) img.Owner.SetActive(false);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var img = numImages[i];
            img.Owner.SetActive(true);
            var sprite = NumberGlyphs.SpriteOf(numSprites, glyphs[i]);
            img.Sprite = sprite;
            img.SetNativeSize();
            if (sprite is { Rect.height: > 0 } s)
                img.RectTransform.SetSize(new Vector2(s.Rect.width * h / s.Rect.height, h));
        }
    }
}

/// <summary>A UI image that shows one of a fixed list of sprites, chosen by name.</summary>
public class SpriteMap : Component
{
    /// <summary>The sprites the map can show, found by name.</summary>
    public Sprite?[]? Sprites;
    private Image? _image;

    private Image? Img => _image is { IsDestroyed: false } i ? i : _image = Owner.Get<Image>();

    /// <summary>
    /// No name clears the image. Otherwise the first sprite of that name is shown; false when there
    /// is none of that name (the image keeps its sprite), no list or no image.
    /// </summary>
    public bool SetSpriteByID(string? name)
    {
        var img = Img;
        if (string.IsNullOrEmpty(name))
        {
            if (img is null) return false;
            img.Sprite = null;
            return true;
        }
        if (Sprites is not { Length: > 0 } || img is null) return false;
        if (GetSpriteByName(name) is not { } sprite) return false;
        img.Sprite = sprite;
        return true;
    }

    /// <summary>The first live sprite of that name in <see cref="Sprites"/>, or nil.</summary>
    public Sprite? GetSpriteByName(string? name)
    {
        if (Sprites is null || name is null) return null;
        foreach (var s in Sprites)
            if (s is { IsDestroyed: false } && s.Name == name) return s;
        return null;
    }
}
