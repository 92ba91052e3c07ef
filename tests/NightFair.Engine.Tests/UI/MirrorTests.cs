using System.Numerics;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

public class MirrorTests
{
    // A picture mirrored by a negative scale is flipped about that axis, not turned over.
    [Theory]
    [InlineData(1f, 1f, false, 0f)]
    [InlineData(-1f, 1f, true, 0f)]     // left to right: same way up
    [InlineData(1f, -1f, true, 180f)]   // top to bottom: a left-right flip turned half round
    [InlineData(-1f, -1f, false, 180f)] // both: turned half round
    public void Negative_scale_mirrors_the_picture(float sx, float sy, bool sourceMirrored, float rotation)
    {
        using var ui = new UiHost();
        ui.Load(_ =>
        {
            var s = UiHost.Widget<SpriteWidget>("Face", null, 320, 568, 100, 100);
            s.spriteName = "portraits/boku_normal";
            s.transform.localScale = new Vector3(sx, sy, 1);
        });
        var quad = ui.Backend.Calls.Single(c => c.Kind == DrawKind.Quad);
        Assert.Equal(sourceMirrored, quad.Source.Width < 0);
        Assert.Equal(rotation, (quad.Rotation % 360 + 360) % 360, 3);
    }
}
