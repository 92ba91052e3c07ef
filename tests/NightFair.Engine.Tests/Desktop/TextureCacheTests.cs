/*
 * Checks when TextureCache makes, keeps and frees textures, using plain strings in place of real
 * ones. Cache connects the load and free callbacks to a Counting object, so tests can compare what
 * the cache reports with what is really held. Draw plays frames the way a renderer would:
 * BeginFrame, then TryGet for each picture. A scene change is announced with SceneGone before the
 * next scene's frames.
 */
using NightFair.Desktop.Raylib;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.Desktop;

public class TextureCacheTests
{
    /// <summary>
    /// Loads and Frees only grow, while Held is the set of names loaded and not yet freed.
    /// </summary>
    sealed class Counting
    {
        public int Loads, Frees;
        public readonly HashSet<string> Held = new();
    }

    /// <summary>
    /// The first callback makes a texture and returns null for the name "broken", which stands for
    /// a failed load. The second one frees.
    /// </summary>
    static TextureCache<string> Cache(Counting c) => new(t =>
    {
        if (t.Name == "broken") return null;
        c.Loads++;
        c.Held.Add(t.Name);
        return t.Name;
    }, name =>
    {
        c.Frees++;
        c.Held.Remove(name);
    });

    static void Draw(TextureCache<string> cache, IEnumerable<TextureInfo> scene, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            cache.BeginFrame();
            foreach (var t in scene) Assert.True(cache.TryGet(t, out _));
        }
    }

    [Fact]
    public void The_first_frame_after_a_scene_went_frees_what_it_does_not_draw_before_making_its_own()
    {
        int id = 9500;
        TextureInfo Png(string name) => new(id++, name, "/art/" + name + ".png", 2, 2, missing: false);
        var shared = Png("shared");
        var old = new[] { Png("old0"), Png("old1"), shared };
        var next = new[] { shared, Png("new0") };
        var c = new Counting();
        var cache = Cache(c);
        Draw(cache, old, 5);

        // The order matters: SceneGone marks the first frame as due, Touch names what that frame
        // will draw, and FreeBeforeFirstFrame drops the rest. Only then are new pictures made, so
        // old and new never fill memory together.
        cache.SceneGone();
        Assert.True(cache.FirstFrameDue);
        foreach (var t in next) cache.Touch(t);
        cache.FreeBeforeFirstFrame();
        // Only what the new frame draws is left when its own pictures are made.
        Assert.Equal(new[] { "shared" }, c.Held);
        Assert.False(cache.FirstFrameDue);
        Draw(cache, next, 5);
        Assert.Equal(new[] { "new0", "shared" }, c.Held.Order());
        // Three loads for the old scene and one for new0. The shared picture was not loaded again.
        Assert.Equal(4, c.Loads);
    }

    [Fact]
    public void Fifty_scene_changes_hold_no_more_than_the_scene_on_screen_and_what_both_share()
    {
        int id = 9000;
        TextureInfo Png(string name) => new(id++, name, "/art/" + name + ".png", 2, 2, missing: false);
        {
            var shared = Png("shared");
            var a = Enumerable.Range(0, 5).Select(i => Png("a" + i)).Append(shared).ToArray();
            var b = Enumerable.Range(0, 3).Select(i => Png("b" + i)).Append(shared).ToArray();

            var c = new Counting();
            var cache = Cache(c);
            Draw(cache, a, 10);
            Assert.Equal(6, cache.Loaded);
            var counts = new List<int>();
            for (int change = 0; change < 50; change++)
            {
                // Touch and FreeBeforeFirstFrame are not called here, so the old scene's pictures
                // must go through drawing alone.
                cache.SceneGone();
                var next = change % 2 == 0 ? b : a;
                Draw(cache, next, 10);
                counts.Add(cache.Loaded);
                Assert.Equal(next.Select(t => t.Name).ToHashSet(), c.Held);
            }
            Assert.Equal(new[] { 4, 6 }, counts.Take(2));
            // Scene b holds 4 pictures and scene a holds 6, so the counts must keep alternating
            // without creeping up.
            Assert.All(counts.Skip(2), (n, i) => Assert.Equal(counts[i % 2], n));
            // The shared picture stayed loaded throughout; the others came back when their scene did.
            Assert.Equal(6 + 25 * 3 + 25 * 5, c.Loads);
            // Whatever was loaded and is not held must have been freed: 206 loads less the 6 of
            // scene a leave 200 frees.
            Assert.Equal(c.Loads - cache.Loaded, c.Frees);

            cache.Clear();
            Assert.Empty(c.Held);
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_loaded_is_tried_once()
    {
        var c = new Counting();
        var cache = Cache(c);
        var missing = new TextureInfo(9100, "broken", "/art/broken.png", 2, 2, missing: false);
        cache.BeginFrame();
        Assert.False(cache.TryGet(missing, out _));
        // Asked again in the same frame, the failed picture still gives false, is marked as failed
        // and does not count as loaded.
        Assert.False(cache.TryGet(missing, out _));
        Assert.True(cache.Failed(missing));
        Assert.Equal(0, cache.Loaded);
    }

    [Fact]
    public void Within_a_scene_a_texture_left_undrawn_for_a_while_is_freed_and_made_again_when_drawn()
    {
        var c = new Counting();
        var cache = Cache(c);
        var screen = new TextureInfo(9200, "screen_01", "/art/screen_01.png", 2, 2, missing: false);
        var closeup = new TextureInfo(9201, "up_lantern", "/art/up_lantern.png", 2, 2, missing: false);
        Draw(cache, new[] { screen, closeup }, 5);
        // The close-up shut: the place is drawn on, the close-up not.
        Draw(cache, new[] { screen }, TextureCache<string>.IdleFrames - 70);
        // The close-up has gone undrawn for 70 frames less than the limit, so it must still be
        // loaded.
        Assert.Equal(2, cache.Loaded);
        // Now it is 70 frames past the limit. The margin on both sides keeps the test from
        // depending on the exact frame of the clean-up.
        Draw(cache, new[] { screen }, 140);
        Assert.Equal(new[] { "screen_01" }, c.Held);
        Assert.Equal(1, c.Frees);
        Draw(cache, new[] { screen, closeup }, 1);
        // Two loads at the start and one more for the close-up when it is drawn again.
        Assert.Equal(3, c.Loads);
        Assert.Equal(2, cache.Loaded);
    }
}
