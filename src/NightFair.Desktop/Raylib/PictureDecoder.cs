using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// Decodes pictures ahead of their first draw on a few worker threads, so the frame that first draws
/// them only hands them to the GPU. A scene that is coming names its pictures (<see cref="WantScene"/>
/// reads them from its files on a worker): guesses, decoded while the screen fades out. Once it is
/// loaded (<see cref="SceneLoaded"/>) what its first frame draws goes first and the guesses not begun
/// are dropped. The renderer takes each picture at its first draw (<see cref="Take"/>): decoded, it is
/// handed over; being decoded, it is waited for; not yet begun or never asked for, it is decoded there
/// and then, as without this class. Decoded pictures waiting to be drawn are bounded in bytes, and
/// freed when every scene that asked for them has gone, <see cref="AfterLoadFrames"/> frames after
/// their scene's load, or <see cref="KeepFrames"/> frames after their decoding. Decoding and freeing
/// are handed in (Raylib in the game; tests count).
/// </summary>
public sealed class PictureDecoder<TImage> : IDisposable
{
    public delegate bool DecodeFn(TextureInfo picture, out TImage image);

    /// <summary>Decoded bytes that may wait for their first draw: about five full-screen pictures.</summary>
    public const long DefaultMaxPendingBytes = 16L * 1024 * 1024;

    /// <summary>Frames a decoded picture waits for a scene that does not come before it is freed (10 s at 60 fps).</summary>
    public const int KeepFrames = 600;

    /// <summary>Frames after its scene's load that a decoded picture not yet drawn is kept (1 s at 60 fps).</summary>
    public const int AfterLoadFrames = 60;

    enum State : byte { Queued, Decoding, Ready, Failed }

    sealed class Job(TextureInfo info, long bytes)
    {
        public readonly TextureInfo Info = info;
        public readonly long Bytes = bytes;
        public readonly List<string> For = new(2);
        public State State;
        public TImage Image = default!;
        public int ReadyAt;
        // When the scenes it was asked for were loaded; -1 while one of them is still coming.
        public int LoadedAt = -1;
        public bool Dropped;
        public LinkedListNode<Job>? InQueue;
    }

    readonly DecodeFn _decode;
    readonly Action<TImage> _free;
    readonly Func<string, IEnumerable<TextureInfo>>? _scan;
    readonly Action? _giveBack;
    readonly int _workerCount;
    readonly object _gate = new();
    readonly Dictionary<int, Job> _jobs = new();
    readonly LinkedList<Job> _queue = new();
    readonly Queue<string> _scans = new();
    // Scenes loaded or coming whose files are (being) read for their pictures.
    readonly HashSet<string> _scanned = new(StringComparer.Ordinal);
    // Their reads not yet done.
    int _scanning;
    // The pictures each scene named (its files, its first frame), held or not.
    readonly Dictionary<string, HashSet<int>> _named = new(StringComparer.Ordinal);
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    readonly List<Job> _expired = new();
    Thread[]? _workers;
    bool _stopping;
    // Pictures were freed since the heap was last handed back; a worker does it at the next tick.
    bool _freedSinceGiveBack, _giveBackNow;
    long _pendingBytes;
    int _frame;

    /// <param name="decode">Decodes one picture; called on worker threads and on the caller of <see cref="Take"/>.</param>
    /// <param name="free">Frees a decoded picture that will not be drawn.</param>
    /// <param name="scan">The pictures a scene names (<see cref="WantScene"/>); called on a worker.</param>
    /// <param name="giveBack">
    /// Hands freed memory back to the system, on a worker, at most every few frames while pictures are
    /// freed: the workers' decoding leaves it in their own heaps, which keep it otherwise.
    /// </param>
    public PictureDecoder(DecodeFn decode, Action<TImage> free, Func<string, IEnumerable<TextureInfo>>? scan = null,
        int workers = 0, long maxPendingBytes = DefaultMaxPendingBytes, Action? giveBack = null)
    {
        _decode = decode;
        _free = free;
        _scan = scan;
        _giveBack = giveBack;
        // Each worker holds a picture's working buffers while it decodes: two are enough to keep ahead of a fade.
        _workerCount = workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount - 1, 1, 2);
        MaxPendingBytes = maxPendingBytes;
    }

    public long MaxPendingBytes { get; }

    /// <summary>How long <see cref="NamedOnlyBy"/> waits for scenes' files being read.</summary>
    public TimeSpan ScanWait { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Whether a picture is already on the GPU (then it is not decoded ahead); read from workers.</summary>
    public Func<TextureInfo, bool>? Held { get; set; }

    /// <summary>Decoded bytes not yet drawn, with those being decoded.</summary>
    public long PendingBytes { get { lock (_gate) return _pendingBytes; } }

    /// <summary>Pictures asked for and not yet taken: queued, being decoded or decoded.</summary>
    public int Pending { get { lock (_gate) return _jobs.Count; } }

    /// <summary>Pictures decoded and waiting for their draw.</summary>
    internal int Ready
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (var job in _jobs.Values) if (job.State == State.Ready) n++;
                return n;
            }
        }
    }

    /// <summary>Takes that found their picture decoded ahead, and takes that had to decode it themselves.</summary>
    public int TakenAhead { get; private set; }
    public int DecodedOnTake { get; private set; }

    /// <summary>Reads the scene's pictures (on a worker) and decodes them ahead; once per scene until it goes.</summary>
    public void WantScene(string scene)
    {
        if (_scan is null) return;
        lock (_gate)
        {
            if (_stopping || !_scanned.Add(scene)) return;
            _scans.Enqueue(scene);
            _scanning++;
            StartWorkers();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Decodes these pictures ahead for the scene. With <paramref name="first"/> they go before every other
    /// waiting picture, in their order (what the next frame draws).
    /// </summary>
    public void Want(string scene, IEnumerable<TextureInfo> pictures, bool first = false)
    {
        lock (_gate) Add(scene, pictures, first);
    }

    /// <summary>
    /// The pictures the frame being drawn needs and has not got, in drawing order: all but the first go
    /// first, for the workers to decode while the drawing thread decodes the first itself.
    /// </summary>
    public void WantNow(IReadOnlyList<TextureInfo> pictures)
    {
        if (pictures.Count < 2) return;
        lock (_gate) Add(DrawingNow, pictures.Skip(1), first: true);
    }

    const string DrawingNow = "(drawing now)";

    // Under the gate.
    void Add(string scene, IEnumerable<TextureInfo> pictures, bool first)
    {
        if (_stopping) return;
        HashSet<int>? named = null;
        if (scene != DrawingNow && !_named.TryGetValue(scene, out named)) _named[scene] = named = new HashSet<int>();
        // Guesses come too late for a scene already loaded: its first frame has shown what it draws.
        bool tooLate = !first && _loaded.Contains(scene);
        LinkedListNode<Job>? after = null;
        foreach (var t in pictures)
        {
            if (t.Missing || t.IsBuiltinWhite) continue;
            named?.Add(t.Id);
            if (tooLate) continue;
            long bytes = 4L * t.Width * t.Height;
            // Larger than the whole bound: left for its draw, as before.
            if (bytes > MaxPendingBytes) continue;
            if (!_jobs.TryGetValue(t.Id, out var job))
            {
                if (Held?.Invoke(t) == true) continue;
                job = new Job(t, bytes);
                _jobs[t.Id] = job;
            }
            if (!job.For.Contains(scene)) job.For.Add(scene);
            if (job.State != State.Queued) continue;
            if (job.InQueue is { } node)
            {
                if (!first) continue;
                _queue.Remove(node);
            }
            else node = new LinkedListNode<Job>(job);
            if (!first) _queue.AddLast(node);
            else if (after is null) _queue.AddFirst(node);
            else _queue.AddAfter(after, node);
            if (first) after = node;
            job.InQueue = node;
        }
        StartWorkers();
        Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// The picture decoded, for its first draw: false when it cannot be decoded. Waits for a worker that
    /// is decoding it; decodes it here when no worker has begun. The caller frees the image.
    /// </summary>
    public bool Take(TextureInfo t, out TImage image)
    {
        lock (_gate)
        {
            if (_jobs.TryGetValue(t.Id, out var job))
            {
                while (job.State == State.Decoding && !job.Dropped) Monitor.Wait(_gate);
                if (!job.Dropped)
                {
                    Forget(job);
                    switch (job.State)
                    {
                        case State.Ready:
                            _pendingBytes -= job.Bytes;
                            // Room for the next picture.
                            Monitor.PulseAll(_gate);
                            TakenAhead++;
                            image = job.Image;
                            return true;
                        case State.Failed:
                            TakenAhead++;
                            image = default!;
                            return false;
                    }
                }
            }
        }
        DecodedOnTake++;
        return TryDecode(t, out image);
    }

    /// <summary>
    /// The texture for a picture's first draw: the picture decoded (ahead, or now), handed to
    /// <paramref name="upload"/>, and the decoded image freed. Default, with a warning, when either fails.
    /// </summary>
    public T? MakeTexture<T>(TextureInfo t, Func<TImage, T?> upload)
    {
        T? made = default;
        if (Take(t, out var image))
        {
            try { made = upload(image); }
            finally
            {
                Free(image);
                lock (_gate) _freedSinceGiveBack = true;
            }
        }
        if (made is null) Log.Warning($"texture '{t.Name}' could not be loaded from {t.Path} (a placeholder is drawn)");
        return made;
    }

    /// <summary>
    /// The pictures that the scene named and no other scene loaded or coming names, for freeing when it
    /// goes (call before <see cref="SceneGone"/>). A scene loaded unannounced has its files read for
    /// them now. Another scene's files still being read may name some of them: the read is waited for
    /// up to <see cref="ScanWait"/>; false if it is not done by then.
    /// </summary>
    public bool NamedOnlyBy(string scene, List<int> into)
    {
        // A scene loaded unannounced was never read for its pictures: read now (its files are parsed).
        bool read;
        lock (_gate) read = _scan is null || _stopping || !_loaded.Contains(scene) || _scanned.Contains(scene);
        if (!read)
        {
            var pictures = ReadPictures(scene);
            lock (_gate)
                if (_scanned.Add(scene)) Add(scene, pictures, false);
        }
        lock (_gate)
        {
            long until = Environment.TickCount64 + (long)ScanWait.TotalMilliseconds;
            while (_scanning > 0)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            if (!_named.TryGetValue(scene, out var mine)) return true;
            foreach (int id in mine)
            {
                bool shared = false;
                foreach (var theirs in _named.Values)
                    if (!ReferenceEquals(theirs, mine) && theirs.Contains(id)) { shared = true; break; }
                if (!shared) into.Add(id);
            }
            return true;
        }
    }

    /// <summary>A scene went: what only it asked for is no longer decoded, and what was decoded for it is freed.</summary>
    public void SceneGone(string scene)
    {
        lock (_gate)
        {
            _scanned.Remove(scene);
            _named.Remove(scene);
            _loaded.Remove(scene);
            _expired.Clear();
            foreach (var job in _jobs.Values)
                if (job.For.Remove(scene) && job.For.Count == 0) _expired.Add(job);
            foreach (var job in _expired) Drop(job);
            _expired.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The scene is loaded and about to draw its first frame, which draws <paramref name="inView"/>: they
    /// go first; the scene's other pictures not begun are dropped, and those decoded are freed soon if its
    /// first frames do not draw them.
    /// </summary>
    public void SceneLoaded(string scene, IReadOnlyList<TextureInfo> inView)
    {
        lock (_gate)
        {
            _loaded.Add(scene);
            Add(scene, inView, first: true);
            _expired.Clear();
            foreach (var job in _jobs.Values)
            {
                if (!job.For.Contains(scene)) continue;
                if (job.State == State.Queued && job.For.Count == 1 && !InView(job.Info.Id, inView)) _expired.Add(job);
                else if (job.For.Count == 1) job.LoadedAt = _frame;
            }
            foreach (var job in _expired) Drop(job);
            _expired.Clear();
        }

        static bool InView(int id, IReadOnlyList<TextureInfo> inView)
        {
            for (int i = 0; i < inView.Count; i++) if (inView[i].Id == id) return true;
            return false;
        }
    }

    /// <summary>Counts a drawn frame; frees what has waited too long for its draw.</summary>
    public void FrameDrawn()
    {
        _frame++;
        if ((_frame & 7) != 0) return;
        lock (_gate)
        {
            if (_freedSinceGiveBack && _giveBack is not null && _workers is not null)
            {
                _freedSinceGiveBack = false;
                _giveBackNow = true;
                Monitor.PulseAll(_gate);
            }
            if (_jobs.Count == 0) return;
            _expired.Clear();
            foreach (var job in _jobs.Values)
                if (job.State is State.Ready or State.Failed
                    && (_frame - job.ReadyAt > KeepFrames || job.LoadedAt >= 0 && _frame - job.LoadedAt > AfterLoadFrames))
                    _expired.Add(job);
            foreach (var job in _expired) Drop(job);
            _expired.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Stops the workers and frees every decoded picture not drawn.</summary>
    public void Dispose()
    {
        Thread[]? workers;
        lock (_gate)
        {
            _stopping = true;
            _scanning -= _scans.Count;
            _scans.Clear();
            foreach (var job in _jobs.Values.ToArray()) Drop(job);
            workers = _workers;
            Monitor.PulseAll(_gate);
        }
        if (workers is not null) foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
    }

    // Under the gate.
    void Forget(Job job)
    {
        _jobs.Remove(job.Info.Id);
        if (job.InQueue is { } node) _queue.Remove(node);
        job.InQueue = null;
    }

    // Under the gate. A picture being decoded is freed by its worker when it is done.
    void Drop(Job job)
    {
        Forget(job);
        job.Dropped = true;
        if (job.State == State.Ready)
        {
            _pendingBytes -= job.Bytes;
            Free(job.Image);
            job.Image = default!;
            _freedSinceGiveBack = true;
        }
    }

    void Free(TImage image)
    {
        try { _free(image); }
        catch (Exception ex) { Log.Exception(ex, "freeing a decoded picture"); }
    }

    bool TryDecode(TextureInfo t, out TImage image)
    {
        try { return _decode(t, out image); }
        catch (Exception ex)
        {
            Log.Debug($"picture '{t.Name}' could not be decoded: {ex.Message}");
            image = default!;
            return false;
        }
    }

    // Under the gate.
    void StartWorkers()
    {
        if (_workers is not null) return;
        _workers = new Thread[_workerCount];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"picture decoder {i + 1}" };
            _workers[i].Start();
        }
    }

    void Work()
    {
        while (true)
        {
            string? scene = null;
            Job? job = null;
            bool giveBack = false;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping) return;
                    if (_giveBackNow)
                    {
                        _giveBackNow = false;
                        giveBack = true;
                        break;
                    }
                    if (_scans.TryDequeue(out scene)) break;
                    // In order: a picture that does not fit waits for room rather than letting later ones by.
                    if (_queue.First is { } next && (_pendingBytes == 0 || _pendingBytes + next.Value.Bytes <= MaxPendingBytes))
                    {
                        job = next.Value;
                        _queue.RemoveFirst();
                        job.InQueue = null;
                        job.State = State.Decoding;
                        _pendingBytes += job.Bytes;
                        break;
                    }
                    Monitor.Wait(_gate);
                }
            }
            if (giveBack) GiveBack();
            else if (scene is not null) Scan(scene);
            else Decode(job!);
        }
    }

    void GiveBack()
    {
        try { _giveBack!(); }
        catch (Exception ex) { Log.Exception(ex, "handing freed memory back"); }
    }

    void Scan(string scene)
    {
        var pictures = ReadPictures(scene);
        lock (_gate)
        {
            _scanning--;
            if (_scanned.Contains(scene)) Add(scene, pictures, false);
            Monitor.PulseAll(_gate);
        }
    }

    List<TextureInfo> ReadPictures(string scene)
    {
        try { return _scan!(scene).ToList(); }
        catch (Exception ex)
        {
            Log.Debug($"the pictures of scene '{scene}' could not be read ahead: {ex.Message}");
            return new List<TextureInfo>();
        }
    }

    void Decode(Job job)
    {
        // Drawn meanwhile (decoded at its draw): nothing to do.
        bool held = Held?.Invoke(job.Info) == true;
        bool ok = !held && TryDecode(job.Info, out job.Image);
        bool free = false;
        lock (_gate)
        {
            // Decoding frees its working buffers too.
            _freedSinceGiveBack = true;
            if (job.Dropped || !ok) _pendingBytes -= job.Bytes;
            if (job.Dropped) free = ok;
            else if (held)
            {
                Forget(job);
                job.Dropped = true;
            }
            else
            {
                job.State = ok ? State.Ready : State.Failed;
                job.ReadyAt = _frame;
                if (job.LoadedAt >= 0) job.LoadedAt = _frame;
            }
            Monitor.PulseAll(_gate);
        }
        if (free)
        {
            Free(job.Image);
            job.Image = default!;
            lock (_gate) _freedSinceGiveBack = true;
        }
    }
}
