/*
 * Checks the components that show numbers as rows of glyph sprites, SpriteNum with sprite
 * renderers and ImageNum with UI images, and SpriteMap, which picks a sprite by name. SetNum turns
 * a value into text, stores it in currentValue and shows one glyph for each character, reusing the
 * images it has and cloning its base image when the text is longer. The tests read the result from
 * numImages, where surplus entries stay in the list but are switched off. Glyphs supplies the
 * table of 14 sprites, in which a character's place decides its sprite.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Host.Tests.Widgets;

[Collection(HostStatics.Name)]
public sealed class NumberSpriteTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly Texture _sheet = new(64, 64, "digits");

    public void Dispose()
    {
        // The switch is static, so without this reset a test that turned it on would leave it on
        // for those that follow.
        SpriteNum.RandomOnSpace = false;
        _rig.Dispose();
    }

    /// <summary>
    /// Each glyph is one pixel wider than the one before, from 10 to 23, and at 100 pixels per unit
    /// the first is 0.1 wide.
    /// </summary>
    private Sprite[] Glyphs() => Enumerable.Range(0, 14)
        .Select(i => new Sprite(_sheet, new Rect(0, 0, 10 + i, 40), new Vector2(0.5f, 0.5f), 100, $"g{i}")).ToArray();

    /// <summary>
    /// The order matters: child renderers must exist before SpriteNum is added in order to be taken
    /// into numImages, while the template is added afterwards so that it is not taken as one of
    /// them.
    /// </summary>
    private (SpriteNum Num, Sprite[] Glyphs) MakeSpriteNum(int children = 0)
    {
        var go = _rig.Make("num");
        for (var i = 0; i < children; i++) _rig.Make($"child{i}", go.Transform).Add<SpriteRenderer>();
        _rig.Make("not a glyph", go.Transform);
        var num = go.Add<SpriteNum>();
        var template = _rig.Make("template", go.Transform).Add<SpriteRenderer>();
        // An unusual scale, so that a clone can be seen to have kept it.
        template.Transform.LocalScale = new Vector3(2, 2, 1);
        template.Enabled = false;
        num.baseNumImage = template;
        var glyphs = Glyphs();
        num.numSprites = glyphs;
        return (num, glyphs);
    }

    /// <summary>
    /// Digits use the entry of their own value; the point, plus, minus and star use 10, 11, 12 and
    /// 13.
    /// </summary>
    public static TheoryData<string, int[]> GlyphTexts => new()
    {
        { "-12.5", [12, 1, 2, 10, 5] },
        { "+3*", [11, 3, 13] },
        { "0", [0] },
        { "9876543210", [9, 8, 7, 6, 5, 4, 3, 2, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(GlyphTexts))]
    public void Each_character_shows_its_glyph_in_order(string text, int[] expected)
    {
        var (num, glyphs) = MakeSpriteNum();
        num.SetNum(text);
        // The place of the sprite in the table identifies it; disabled renderers are surplus and
        // left out.
        var shown = num.numImages.Where(r => r.Enabled).Select(r => Array.IndexOf(glyphs, r.Sprite)).ToArray();
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Positions advance by 0.1, the width of glyph 0, although the glyphs shown for 123 are wider.
    /// Three of them make 0.3, so centred text starts at -0.15 and right-aligned text at -0.3.
    /// </summary>
    public static TheoryData<SpriteNumAlignment, float[]> Alignments => new()
    {
        { SpriteNumAlignment.Center, [-0.15f, -0.05f, 0.05f] },
        { SpriteNumAlignment.Left, [0f, 0.1f, 0.2f] },
        { SpriteNumAlignment.Right, [-0.3f, -0.2f, -0.1f] },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Glyphs_are_placed_by_the_alignment_plus_the_offset(SpriteNumAlignment alignment, float[] xs)
    {
        var (num, _) = MakeSpriteNum();
        num.alignmet = alignment;
        num.offset = new Vector3(1, 2, 3);
        num.SetNum("123");
        var shown = num.numImages.Where(r => r.Enabled).ToList();
        Assert.Equal(3, shown.Count);
        for (var i = 0; i < 3; i++)
        {
            // The offset's x is added to the aligned position, while y and z come from the offset
            // alone. Four decimals absorb float rounding.
            Assert.Equal(xs[i] + 1, shown[i].Transform.LocalPosition.X, 4);
            Assert.Equal(new Vector2(2, 3), new Vector2(shown[i].Transform.LocalPosition.Y, shown[i].Transform.LocalPosition.Z));
        }
    }

    [Fact]
    public void Children_renderers_come_first_and_clones_are_made_only_when_a_longer_text_needs_them()
    {
        var (num, _) = MakeSpriteNum(children: 2);
        Assert.Equal(2, num.numImages.Count); // the child without a renderer is skipped
        // Nothing is shown until a text is set.
        Assert.All(num.numImages, r => Assert.False(r.Enabled));

        num.SetNum("12345");
        // Five characters with two renderers at hand need three clones.
        Assert.Equal(3, num.Clones);
        Assert.Equal(new Vector3(2, 2, 1), num.numImages[4].Transform.LocalScale);

        // Shrinking disables the surplus renderers but keeps them, so the longer text below needs
        // no new clones.
        num.SetNum("7");
        Assert.Equal(1, num.numImages.Count(r => r.Enabled));
        Assert.Equal(4, num.numImages.Count(r => !r.Enabled));

        num.SetNum("12345");
        Assert.Equal(3, num.Clones);
        Assert.Equal(5, num.numImages.Count(r => r.Enabled));
    }

    [Fact]
    public void Numbers_use_the_invariant_culture_and_keep_fractions_and_signs()
    {
        var (num, glyphs) = MakeSpriteNum();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture (the machine runs in invariant mode, so one is made by hand).
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            // Proves that the culture really writes a comma; otherwise the check on currentValue
            // would show nothing.
            Assert.Equal("-12,5", (-12.5).ToString(CultureInfo.CurrentCulture));
            num.SetNum(-12.5);
        }
        finally { CultureInfo.CurrentCulture = saved; }
        Assert.Equal("-12.5", num.currentValue);
        Assert.Equal([12, 1, 2, 10, 5], num.numImages.Where(r => r.Enabled).Select(r => Array.IndexOf(glyphs, r.Sprite)));
    }

    [Fact]
    public void A_character_outside_the_table_fails_after_the_text_is_stored_so_a_retry_does_nothing()
    {
        var (num, _) = MakeSpriteNum();
        num.SetNum("12");
        // The value is written as 1E+25, and E has no glyph.
        Assert.Throws<ArgumentException>(() => num.SetNum(1e25));
        Assert.Equal("1E+25", num.currentValue);
        num.SetNum("1E+25"); // same text: nothing happens, no second error
        Assert.Equal(2, num.numImages.Count(r => r.Enabled));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_space_key_shows_a_random_number_only_when_switched_on(bool on)
    {
        var (num, _) = MakeSpriteNum();
        SpriteNum.RandomOnSpace = on;
        num.SetNum("0");
        // A frame without the key comes first, so the press is seen as new in the next one.
        _rig.Step();
        _rig.Input.Press(Key.Space);
        _rig.Step();
        if (!on)
        {
            Assert.Equal("0", num.currentValue);
            return;
        }
        var value = int.Parse(num.currentValue!, CultureInfo.InvariantCulture);
        // The number shown is random, so only its range can be checked; both ends are included.
        Assert.InRange(value, 1, 2999);
    }

    [Fact]
    public void ImageNum_sizes_every_glyph_to_the_base_height_keeping_its_shape()
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        var row = _rig.Make("row", canvas.Transform).Add<RectTransform>();
        var baseImg = _rig.Make("base", row.Transform).Add<Image>();
        baseImg.RectTransform.SetSize(new Vector2(10, 80));
        var num = row.Owner.Add<ImageNum>();
        num.baseNumImage = baseImg;
        // Only the entries used by the texts 12 and 2 are filled.
        var sprites = new Sprite?[14];
        sprites[1] = new Sprite(_sheet, new Rect(0, 0, 20, 40), Vector2.One / 2, 100, "one");
        sprites[2] = new Sprite(_sheet, new Rect(0, 0, 30, 40), Vector2.One / 2, 100, "two");
        num.numSprites = sprites;

        num.SetNum("12");
        Assert.Equal(2, num.numImages.Count);
        Assert.Same(baseImg, num.numImages[0]);
        // The base is 80 high and the sprites 40, so each is doubled: 20 by 40 becomes 40 by 80,
        // and 30 by 40 becomes 60 by 80. The base image's own width of 10 is not kept.
        Assert.Equal(new Vector2(40, 80), num.numImages[0].RectTransform.Rect.size);
        Assert.Equal(new Vector2(60, 80), num.numImages[1].RectTransform.Rect.size);

        num.SetNum("2");
        Assert.True(num.numImages[0].Owner.ActiveSelf);
        // Here a surplus glyph is hidden by deactivating its object, where SpriteNum disables the
        // renderer.
        Assert.False(num.numImages[1].Owner.ActiveSelf);
        // The base image serves as the first glyph, so two characters take only one clone.
        Assert.Equal(1, num.Clones);
    }

    [Fact]
    public void SpriteMap_sets_by_name_clears_on_no_name_and_keeps_the_sprite_on_a_miss()
    {
        var img = _rig.Make("map").Add<Image>();
        var map = img.Owner.Add<SpriteMap>();
        var glyphs = Glyphs();
        Assert.False(map.SetSpriteByID("g1")); // no list yet
        map.Sprites = glyphs;

        Assert.True(map.SetSpriteByID("g3"));
        Assert.Same(glyphs[3], img.Sprite);
        // A miss returns false and leaves the sprite from the successful call in place.
        Assert.False(map.SetSpriteByID("nope"));
        Assert.Same(glyphs[3], img.Sprite);
        Assert.Same(glyphs[5], map.GetSpriteByName("g5"));
        Assert.Null(map.GetSpriteByName("nope"));
        Assert.True(map.SetSpriteByID(""));
        Assert.Null(img.Sprite);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("g1")]
    public void SpriteMap_on_an_object_without_an_image_returns_false(string? name)
    {
        var map = _rig.Make("bare").Add<SpriteMap>();
        map.Sprites = Glyphs();
        // The result is false both for a name that is in the list and for no name, as there is no
        // image to set or clear.
        Assert.False(map.SetSpriteByID(name));
    }
}
