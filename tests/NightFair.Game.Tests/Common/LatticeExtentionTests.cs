/*
 * Covers the extension methods that write numbers into a label and set the colour, alpha and
 * active state of labels, sprites and textures. The constructor builds a scene with one widget of
 * each kind, and each test calls the extensions on them and reads the result straight from the
 * widget.
 */
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class LatticeExtentionTests : CommonFixture
{
    Label _label = null!;
    SpriteWidget _sprite = null!;
    TextureWidget _texture = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees text or colours
    /// left by another.
    /// </summary>
    public LatticeExtentionTests()
    {
        LoadScene("A", _ =>
        {
            _label = new GameObject("Label").AddComponent<Label>();
            _sprite = new GameObject("Sprite").AddComponent<SpriteWidget>();
            _texture = new GameObject("Texture").AddComponent<TextureWidget>();
        });
    }

    [Theory]
    [InlineData(1234, null, "1234")]
    [InlineData(1234, "", "1234")]
    [InlineData(1234, "N0", "1,234")]
    [InlineData(-5, "000", "-005")]
    public void An_integer_is_written_plain_without_a_format_else_in_it(int value, string? format, string expected)
    {
        _label.SetText(value, format);
        Assert.Equal(expected, _label.text);
    }

    /// <summary>
    /// Attributes cannot hold decimal values, so they come as text and are parsed in the test. A
    /// decimal remembers its trailing zeros, which is why 2.50 stays 2.50 without a format.
    /// </summary>
    [Theory]
    [InlineData("2.50", null, "2.50")]
    [InlineData("2.5", "0.00", "2.50")]
    [InlineData("1234.5", "N1", "1,234.5")]
    public void A_decimal_is_written_plain_without_a_format_else_in_it(string value, string? format, string expected)
    {
        _label.SetText(decimal.Parse(value, System.Globalization.CultureInfo.InvariantCulture), format);
        Assert.Equal(expected, _label.text);
    }

    [Theory]
    [InlineData(0.25f, "", "0.25")]
    [InlineData(0.25f, "P0", "25 %")]
    [InlineData(3f, "0.0", "3.0")]
    public void A_float_is_written_plain_without_a_format_else_in_it(float value, string format, string expected)
    {
        _label.SetText(value, format);
        Assert.Equal(expected, _label.text);
    }

    [Fact]
    public void Alpha_setters_keep_red_green_and_blue_on_labels_sprites_and_textures()
    {
        var start = new Color(0.1f, 0.2f, 0.3f, 1f);
        _label.SetColor(start);
        _sprite.SetColor(start);
        _texture.SetColor(start);

        _label.SetColor(0.5f);
        _sprite.SetColor(0.5f);
        _texture.SetColor(0.5f);

        // One number sets the alpha alone; the other three parts must come through unchanged.
        Assert.All(new Widget[] { _label, _sprite, _texture }, w => Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), w.color));

        // Here the separate alpha replaces the one in the given colour, which is 1 for both red
        // and blue.
        _label.SetColor(Color.red, 0.25f);
        _sprite.SetColor(Color.blue, 0.75f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), _label.color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.75f), _sprite.color);
    }

    [Fact]
    public void Active_setters_switch_the_widgets_objects()
    {
        _label.SetActive(false);
        _sprite.SetActive(false);
        _texture.SetActive(false);
        Assert.False(_label.gameObject.activeSelf || _sprite.gameObject.activeSelf || _texture.gameObject.activeSelf);

        _sprite.SetActive(true);
        Assert.True(_sprite.gameObject.activeSelf);
        // The switch acts on the whole object, and the widget's own enabled flag is still set
        // after going off and on.
        Assert.True(_sprite.enabled);
    }
}
