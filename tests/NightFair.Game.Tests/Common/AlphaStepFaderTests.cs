/*
 * Steps the two faders, myFade on an Image and myFadeSprite on a SpriteRenderer, through counted
 * frames and compares the colour on the picture with the alpha held in the fader. Picture builds
 * the object and returns a reader for the shown colour; the tests then set direction, speed and
 * callbacks before the first Host.Step. A fader shows its present alpha first and changes it
 * afterwards, so the picture trails the alfa field by one step, and the frame counts in these
 * tests follow from that.
 */
using NightFair.Engine;
using NightFair.Engine.Canvas;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class AlphaStepFaderTests : CommonFixture
{
    /// <summary>A picture on its own object, faded by a fader added at run time as the splash does.</summary>
    (GameObject go, Func<Color> shown, AlphaStepFader fader) Picture(Type faderType, Color color)
    {
        // LoadScene already runs a frame, so the picture is built after it. A fader added inside
        // the scene builder would have used up a frame before the test could set its fields.
        LoadScene("A", _ => new GameObject("Floor"));
        var go = new GameObject("Picture");
        Func<Color> shown;
        if (faderType == typeof(myFade))
        {
            var image = go.AddComponent<Image>();
            image.color = color;
            shown = () => image.color;
        }
        else
        {
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.color = color;
            shown = () => sprite.color;
        }
        return (go, shown, (AlphaStepFader)go.AddComponent(faderType));
    }

    [Theory]
    [InlineData(typeof(myFadeSprite))]
    [InlineData(typeof(myFade))]
    public void The_splash_fade_out_shows_34_alphas_from_its_own_colour_and_destroys_the_object_in_the_34th_frame(Type faderType)
    {
        var (go, shown, fader) = Picture(faderType, new Color(0.9f, 0.8f, 0.7f, 1f));
        fader.speed = 0.03f;
        fader.isFadeOut = true;
        fader.isFinishDestroy = true;

        var alphas = new List<float>();
        // Frame n shows 1 - 0.03 * (n - 1), so frame 1 shows 1 and frame 34 shows 0.01. The step
        // taken after that goes below zero, which ends the fade and destroys the object within the
        // same frame.
        for (int frame = 1; frame <= 34; frame++)
        {
            Assert.True(go, $"destroyed before frame {frame}");
            Host.Step();
            alphas.Add(shown().a);
        }

        Assert.False(go);
        Assert.Equal(1f, alphas[0]);
        for (int i = 1; i < alphas.Count; i++) Assert.Equal(alphas[i - 1] - 0.03f, alphas[i], 4);
        Assert.Equal(0.01f, alphas[^1], 4);
        // The reader closes over the component, so the last colour can still be read once the
        // object is gone.
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, alphas[^1]), shown());
    }

    [Fact]
    public void InitFade_then_a_fade_in_at_the_default_speed_completes_on_the_101st_frame_and_runs_its_action_once()
    {
        var (_, shown, fader) = Picture(typeof(myFadeSprite), Color.white);
        int done = 0;
        fader.InitFade();
        fader.isFadeIn = true;
        fader.onCompleteFadeIn = () => done++;
        Assert.Equal(0f, shown().a);

        // The speed is left at its default, so changing that default moves the 100 and 101
        // expected here.
        Host.Step(100);
        Assert.Equal(0, done);
        Assert.False(fader.ismyFadeEnd);

        Host.Step();
        Assert.Equal(1, done);
        Assert.True(fader.ismyFadeEnd);
        // Reset for the same fade again; what is shown stays just below 1.
        Assert.Equal(0f, fader.alfa);
        float last = shown().a;
        Assert.True(last > 0.98f && last < 1f, $"shown {last}");

        Host.Step(20);
        Assert.Equal(1, done);
        Assert.Equal(last, shown().a);
    }

    [Fact]
    public void With_both_directions_set_only_the_fade_out_runs()
    {
        var (_, shown, fader) = Picture(typeof(myFadeSprite), Color.white);
        int ins = 0, outs = 0;
        fader.isFadeOut = true;
        fader.isFadeIn = true;
        fader.speed = 0.25f;
        fader.onCompleteFadeIn = () => ins++;
        fader.onCompleteFadeOut = () => outs++;

        // The shown alphas are 1, 0.75 and 0.5. The fourth frame shows 0.25, reaches zero and
        // completes, and alfa then returns to 1. Quarters are exact in binary, so no tolerance is
        // needed.
        Host.Step(3);
        Assert.Equal(0.5f, shown().a);
        Host.Step();

        Assert.Equal(1, outs);
        Assert.Equal(0, ins);
        Assert.Equal(1f, fader.alfa);
    }

    [Fact]
    public void An_idle_fader_keeps_writing_its_colour_and_logs_the_time_out_once_after_3_seconds()
    {
        var (_, shown, fader) = Picture(typeof(myFadeSprite), new Color(1f, 0f, 0f, 0.6f));
        var sprite = fader.GetComponent<SpriteRenderer>()!;

        // The checks bracket the time-out between frames 171 and 191; 3 seconds at 60 frames a
        // second would be 180.
        Host.Step(170);
        Assert.Equal(0, Logged.Count("タイムアウト"));
        sprite.color = Color.blue;
        Host.Step();
        Assert.Equal(new Color(1f, 0f, 0f, 0.6f), shown());

        Host.Step(20);
        Assert.Equal(1, Logged.Count("タイムアウト"));
        Assert.True(fader.istimeoutFlg);
        Host.Step(400);
        Assert.Equal(1, Logged.Count("タイムアウト"));
    }

    [Fact]
    public void A_chained_fade_in_keeps_its_end_alpha_and_a_following_fade_out_goes_on_from_there()
    {
        var (_, shown, fader) = Picture(typeof(myFadeSprite), Color.white);
        fader.InitFade();
        fader.fadechain = true;
        fader.isFadeIn = true;
        fader.speed = 0.3f;

        // Steps of 0.3 from 0 give about 0.3, 0.6, 0.9 and 1.2, so the fourth frame passes 1 and
        // completes. With fadechain set, alfa keeps that overshoot instead of being reset.
        Host.Step(4);
        Assert.True(fader.ismyFadeEnd);
        float end = fader.alfa;
        Assert.True(end >= 1f);

        fader.isFadeOut = true;
        // The end flag is cleared by hand so that the next fade can run. Its first frame shows the
        // kept alpha unclamped, about 1.2, and leaves alfa near 0.9.
        fader.ismyFadeEnd = false;
        Host.Step();
        Assert.Equal(end, shown().a);
        Assert.Equal(end - 0.3f, fader.alfa, 5);
    }
}
