using NightFair.Desktop.Raylib;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.Desktop;

public class PictureDecoderTests
{
    sealed class Image(string name)
    {
        public readonly string Name = name;
        public int Frees;
        public int Uploads;
    }

    /// <summary>A decoder over fake pictures: each decode can be held back until the test lets it finish.</summary>
    sealed class Fake : IDisposable
    {
        readonly object _gate = new();
        readonly HashSet<string> _heldBack = new();
        public readonly List<Image> Decoded = new();
        public readonly List<string> Decoding = new();
        public readonly HashSet<int> WorkerThreads = new();
        public readonly PictureDecoder<Image> Decoder;

        public Fake(long maxPendingBytes = PictureDecoder<Image>.DefaultMaxPendingBytes, Func<string, IEnumerable<TextureInfo>>? scan = null)
        {
            Decoder = new PictureDecoder<Image>(Decode, i => Interlocked.Increment(ref i.Frees), scan, workers: 2, maxPendingBytes);
        }

        bool Decode(TextureInfo t, out Image image)
        {
            lock (_gate)
            {
                Decoding.Add(t.Name);
                WorkerThreads.Add(Environment.CurrentManagedThreadId);
                Monitor.PulseAll(_gate);
                while (_heldBack.Contains(t.Name)) Monitor.Wait(_gate);
                image = new Image(t.Name);
                if (t.Name.StartsWith("broken", StringComparison.Ordinal)) return false;
                Decoded.Add(image);
                return true;
            }
        }

        public void HoldBack(string name) { lock (_gate) _heldBack.Add(name); }

        public void Release(string name)
        {
            lock (_gate)
            {
                _heldBack.Remove(name);
                Monitor.PulseAll(_gate);
            }
        }

        /// <summary>Waits (bounded, never timed) until the condition holds.</summary>
        public void Until(Func<bool> done)
        {
            lock (_gate)
                for (int i = 0; !done(); i++)
                {
                    Assert.True(i < 1000, "the decoder never got there");
                    Monitor.Wait(_gate, 10);
                }
        }

        public int Count(Func<Image, bool> f) { lock (_gate) return Decoded.Count(f); }
        public bool Started(string name) { lock (_gate) return Decoding.Contains(name); }

        public void Dispose() => Decoder.Dispose();
    }

    static int _id = 20000;

    static TextureInfo Png(string name, int w = 10, int h = 10) => new(Interlocked.Increment(ref _id), name, "/art/" + name + ".png", w, h, missing: false);

    static TextureCache<Image> Cache(Fake f) => new(t => f.Decoder.MakeTexture(t, i =>
    {
        i.Uploads++;
        return i;
    }), _ => { });

    [Fact]
    public void Pictures_decoded_ahead_on_workers_are_only_uploaded_at_their_first_draw()
    {
        using var f = new Fake();
        var cache = Cache(f);
        f.Decoder.Held = cache.IsLoaded;
        var pictures = new[] { Png("a"), Png("b"), Png("c"), TextureLibrary.White, new TextureInfo(Interlocked.Increment(ref _id), "gone", "/art/gone.png", 64, 64, missing: true) };
        f.Decoder.Want("Stage01", pictures);
        f.Until(() => f.Decoded.Count == 3 && f.Decoder.Pending == 3 && f.Decoder.PendingBytes == 3 * 400);

        cache.BeginFrame();
        foreach (var t in pictures.Take(3)) Assert.True(cache.TryGet(t, out var img) && img.Uploads == 1 && img.Frees == 1);
        Assert.Equal(3, f.Decoder.TakenAhead);
        Assert.Equal(0, f.Decoder.DecodedOnTake);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, f.WorkerThreads);
        Assert.Equal(0, f.Decoder.Pending);
        Assert.Equal(0, f.Decoder.PendingBytes);

        // Held on the GPU now: asked for again, they are not decoded again.
        f.Decoder.Want("Stage01", pictures);
        Assert.Equal(0, f.Decoder.Pending);

        // A picture nobody asked for ahead is decoded at its draw, as it always was.
        var late = Png("late");
        Assert.True(cache.TryGet(late, out var lateImage));
        Assert.Equal(1, f.Decoder.DecodedOnTake);
        Assert.Equal(1, lateImage.Frees);
    }

    [Fact]
    public void The_first_frames_pictures_go_before_the_rest_and_a_draw_takes_a_queued_one_itself()
    {
        using var f = new Fake(maxPendingBytes: 400);
        var cache = Cache(f);
        var screens = Enumerable.Range(0, 4).Select(i => Png("screen" + i)).ToArray();
        // The bound holds one picture at a time: the first waits undrawn, so nothing else starts.
        f.Decoder.Want("Stage09", screens);
        f.Until(() => f.Decoded.Count == 1);
        Assert.Equal(new[] { "screen0" }, f.Decoding);

        // The frame about to be drawn shows screen 3 first: it goes to the head of the queue.
        f.Decoder.Want("Stage09", new[] { screens[3] }, first: true);
        cache.BeginFrame();
        Assert.True(cache.TryGet(screens[0], out _));
        f.Until(() => f.Started("screen3"));
        Assert.Equal(new[] { "screen0", "screen3" }, f.Decoding);

        // Screen 2 is still queued: its draw decodes it at once rather than waiting its turn.
        f.Until(() => f.Decoded.Count == 2);
        Assert.True(cache.TryGet(screens[2], out _));
        Assert.Equal(1, f.Decoder.DecodedOnTake);
        Assert.True(cache.TryGet(screens[3], out _));
        Assert.True(cache.TryGet(screens[1], out _));
        Assert.Equal(4, f.Decoded.Count);
        Assert.All(f.Decoded, i => Assert.Equal(1, i.Frees));
    }

    [Fact]
    public async Task A_draw_waits_for_the_worker_decoding_its_picture_rather_than_decoding_it_twice()
    {
        using var f = new Fake();
        var a = Png("slow");
        f.HoldBack("slow");
        f.Decoder.Want("Select", new[] { a });
        f.Until(() => f.Started("slow"));
        var taken = Task.Run(() => f.Decoder.Take(a, out var image) ? image : null);
        f.Release("slow");
        var image = await taken;
        Assert.NotNull(image);
        Assert.Single(f.Decoded);
        Assert.Equal(0, f.Decoder.DecodedOnTake);
    }

    [Fact]
    public void A_scene_that_goes_before_its_pictures_are_decoded_leaves_nothing_behind()
    {
        using var f = new Fake();
        var cache = Cache(f);
        f.Decoder.Held = cache.IsLoaded;
        var shared = Png("shared");
        var a = new[] { Png("a0"), Png("a1"), Png("a2"), shared };
        var b = new[] { Png("b0"), shared };
        f.HoldBack("a0");
        f.HoldBack("a1");
        f.Decoder.Want("StageA", a);
        f.Until(() => f.Started("a0") && f.Started("a1"));
        f.Decoder.Want("StageB", b);

        // Stage A goes with two of its pictures being decoded and the others queued or decoded.
        f.Decoder.SceneGone("StageA");
        f.Release("a0");
        f.Release("a1");
        f.Until(() => f.Count(i => i.Name.StartsWith('a')) == 2 && f.Count(i => i.Name.StartsWith('a') && i.Frees == 1) == 2
                      && f.Decoder.Pending == 2 && f.Decoder.PendingBytes == 800);
        // What both scenes use stayed for B; nothing of A is held, and none of it ever reaches the GPU.
        cache.BeginFrame();
        foreach (var t in b) Assert.True(cache.TryGet(t, out _));
        Assert.Equal(2, f.Decoder.TakenAhead);
        Assert.DoesNotContain(f.Decoded, i => i.Name.StartsWith('a') && i.Uploads > 0);
        Assert.DoesNotContain("a2", f.Decoding);

        // Drawn after all, a picture of the scene that went is decoded afresh at its draw.
        Assert.True(cache.TryGet(a[0], out var again));
        Assert.Equal(1, again.Uploads);
        Assert.Equal(1, f.Decoder.DecodedOnTake);
        Assert.All(f.Decoded, i => Assert.Equal(1, i.Frees));
        Assert.Equal(0, f.Decoder.PendingBytes);
    }

    [Fact]
    public void A_damaged_picture_draws_the_placeholder_with_one_warning_ahead_or_not()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            using var f = new Fake();
            var cache = Cache(f);
            var ahead = Png("broken_ahead");
            var drawn = Png("broken_at_draw");
            f.Decoder.Want("Stage03", new[] { ahead });
            f.Until(() => f.Started("broken_ahead"));
            for (int frame = 0; frame < 3; frame++)
            {
                cache.BeginFrame();
                Assert.False(cache.TryGet(ahead, out _));
                Assert.False(cache.TryGet(drawn, out _));
            }
            Assert.True(cache.Failed(ahead) && cache.Failed(drawn));
            Assert.Equal(1, log.Count("texture 'broken_ahead' could not be loaded"));
            Assert.Equal(1, log.Count("texture 'broken_at_draw' could not be loaded"));
            Assert.Equal(0, f.Decoder.Pending);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Decoded_pictures_waiting_for_their_draw_stay_within_the_bound_and_do_not_wait_for_ever()
    {
        const long bound = 1000;
        using var f = new Fake(maxPendingBytes: bound);
        // 400 bytes each: two fit, the third waits until one is drawn. One larger than the bound is left to its draw.
        var pictures = Enumerable.Range(0, 6).Select(i => Png("p" + i)).Append(Png("huge", 20, 20)).ToArray();
        f.Decoder.Want("Stage05", pictures);
        f.Until(() => f.Decoded.Count == 2);
        Assert.Equal(2, f.Decoding.Count);
        Assert.True(f.Decoder.PendingBytes <= bound);

        Assert.True(f.Decoder.Take(pictures[0], out var first));
        // Decoded, and waiting in the decoder (its clock for them starts then).
        f.Until(() => f.Decoded.Count == 3 && f.Decoder.Ready == 2);
        Assert.True(f.Decoder.PendingBytes <= bound);
        Assert.Equal(3, f.Decoding.Count);

        // Undrawn for long enough, decoded pictures are freed and the rest of the queue goes on.
        for (int frame = 0; frame <= PictureDecoder<Image>.KeepFrames + 32; frame++) f.Decoder.FrameDrawn();
        f.Until(() => f.Decoded.Count == 5 && f.Decoder.Ready == 2);
        Assert.Equal(2, f.Count(i => i.Frees == 1 && i != first));
        for (int frame = 0; frame <= PictureDecoder<Image>.KeepFrames + 32; frame++) f.Decoder.FrameDrawn();
        f.Until(() => f.Decoded.Count == 6 && f.Decoder.Pending == 1);
        Assert.DoesNotContain("huge", f.Decoding);
        Assert.True(f.Decoder.PendingBytes <= bound);
    }

    [Fact]
    public void A_coming_scene_is_read_for_its_pictures_on_a_worker_once_until_it_goes()
    {
        var reads = new List<(string scene, int thread)>();
        var pictures = new Dictionary<string, TextureInfo[]> { ["Title"] = new[] { Png("back"), Png("moya") } };
        using var f = new Fake(scan: scene =>
        {
            lock (reads) reads.Add((scene, Environment.CurrentManagedThreadId));
            return pictures.TryGetValue(scene, out var p) ? p : throw new IOException("no such scene file");
        });
        f.Decoder.WantScene("Title");
        f.Decoder.WantScene("Title");
        f.Decoder.WantScene("Broken");
        f.Until(() => f.Decoded.Count == 2 && ReadCount() == 2);
        lock (reads)
        {
            Assert.Equal(new[] { "Broken", "Title" }, reads.Select(r => r.scene).Order());
            Assert.DoesNotContain(reads, r => r.thread == Environment.CurrentManagedThreadId);
        }
        f.Decoder.SceneGone("Title");
        Assert.Equal(0, f.Decoder.Pending);
        f.Until(() => f.Count(i => i.Frees == 1) == 2);
        f.Decoder.WantScene("Title");
        f.Until(() => f.Decoded.Count == 4);
        Assert.Equal(3, ReadCount());

        int ReadCount()
        {
            lock (reads) return reads.Count;
        }
    }

    [Fact]
    public void What_only_a_scene_that_goes_named_is_known_once_every_coming_scene_has_been_read()
    {
        var a = Png("a");
        var shared = Png("shared");
        var b = Png("b");
        using var reading = new ManualResetEventSlim(false);
        using var f = new Fake(scan: scene =>
        {
            Assert.True(reading.Wait(TimeSpan.FromSeconds(10)));
            return new[] { shared, b };
        });
        f.Decoder.Want("Stage01", new[] { a, shared });
        f.Decoder.WantScene("Stage02");
        var gone = new List<int>();
        // Stage 02's files are still being read: what it shares with stage 01 is not known yet, and
        // not known by the end of the wait.
        f.Decoder.ScanWait = TimeSpan.FromMilliseconds(30);
        Assert.False(f.Decoder.NamedOnlyBy("Stage01", gone));
        Assert.Empty(gone);
        // A read that ends within the wait is waited for.
        f.Decoder.ScanWait = TimeSpan.FromSeconds(10);
        using var release = Task.Delay(50).ContinueWith(_ => reading.Set());
        Assert.True(f.Decoder.NamedOnlyBy("Stage01", gone));
        Assert.Equal(new[] { a.Id }, gone);
        gone.Clear();
        Assert.True(f.Decoder.NamedOnlyBy("Nowhere", gone));
        Assert.Empty(gone);
    }

    [Fact]
    public void A_scene_loaded_unannounced_has_its_files_read_when_it_goes()
    {
        var mine = Png("mine");
        var drawn = Png("drawn");
        var theirs = Png("theirs");
        using var f = new Fake(scan: scene => scene == "Stage01" ? new[] { mine, drawn, theirs } : new[] { theirs });
        f.Decoder.WantScene("Select");
        // Loaded at once: only what its first frame drew is known of it.
        f.Decoder.SceneLoaded("Stage01", new[] { drawn });
        var gone = new List<int>();
        Assert.True(f.Decoder.NamedOnlyBy("Stage01", gone));
        Assert.Equal(new[] { drawn.Id, mine.Id }.Order(), gone.Order());
        // Nothing was decoded for a scene on its way out.
        Assert.DoesNotContain("mine", f.Decoding);
    }

    [Fact]
    public void At_its_load_a_scene_keeps_the_guesses_its_first_frames_draw_and_lets_the_others_go()
    {
        using var f = new Fake(maxPendingBytes: 800);
        var cache = Cache(f);
        f.Decoder.Held = cache.IsLoaded;
        // Its files name six pictures; two fit in the bound, and the fade-out ends before more are drawn.
        var named = Enumerable.Range(0, 6).Select(i => Png("guess" + i)).ToArray();
        f.Decoder.Want("Stage09", named);
        f.Until(() => f.Decoded.Count == 2 && f.Decoder.Ready == 2);

        // Its first frame draws one decoded guess and one not begun; the other guesses not begun are dropped.
        f.Decoder.SceneLoaded("Stage09", new[] { named[0], named[4] });
        f.Decoder.FrameDrawn();
        cache.BeginFrame();
        Assert.True(cache.TryGet(named[0], out _));
        Assert.True(cache.TryGet(named[4], out _));
        f.Until(() => f.Decoder.Pending == 1);
        Assert.DoesNotContain("guess2", f.Decoding);
        Assert.DoesNotContain("guess5", f.Decoding);

        // The decoded guess no frame drew is freed shortly after the load, not kept for the scene's life.
        for (int frame = 0; frame <= PictureDecoder<Image>.AfterLoadFrames + 8; frame++) f.Decoder.FrameDrawn();
        Assert.Equal(0, f.Decoder.Pending);
        Assert.Equal(0, f.Decoder.PendingBytes);
        Assert.Equal(1, f.Count(i => i.Name == "guess1" && i.Frees == 1));

        // Its files read only now: the scene is on screen, so nothing more is decoded for it.
        f.Decoder.Want("Stage09", named);
        Assert.Equal(0, f.Decoder.Pending);
    }

    [Fact]
    public void A_frames_missing_pictures_are_decoded_beside_the_drawing_thread_and_named_by_no_scene()
    {
        using var f = new Fake();
        var cache = Cache(f);
        var missing = Enumerable.Range(0, 3).Select(i => Png("now" + i)).ToArray();
        f.HoldBack("now1");
        f.HoldBack("now2");
        f.Decoder.WantNow(missing);
        // The workers take the second and third while this thread decodes the first itself.
        f.Until(() => f.Started("now1") && f.Started("now2"));
        cache.BeginFrame();
        Assert.True(cache.TryGet(missing[0], out _));
        Assert.Equal(1, f.Decoder.DecodedOnTake);
        f.Release("now1");
        f.Release("now2");
        Assert.True(cache.TryGet(missing[1], out _) && cache.TryGet(missing[2], out _));
        Assert.Equal(2, f.Decoder.TakenAhead);
        var gone = new List<int>();
        f.Decoder.Want("Stage01", missing);
        Assert.True(f.Decoder.NamedOnlyBy("Stage01", gone));
        Assert.Equal(missing.Select(t => t.Id), gone);
    }
}
