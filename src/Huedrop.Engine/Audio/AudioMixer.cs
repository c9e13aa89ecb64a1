namespace Huedrop.Engine;

/// <summary>
/// The mixer: a tree of groups (Master → Music, Sfx, and any children added), one volume parameter per
/// group in dB named after it ("MusicVolume"), snapshots that move parameters over real time, and the
/// sources that play into it.
/// <para>
/// The game thread calls <see cref="Render"/> each frame for the samples the host hands to the device, and
/// the scene calls <see cref="Advance"/> with the frame's unscaled time, so audio ignores the time scale and
/// nothing needs a lock. Gain changes are ramped across each rendered buffer so a fade never clicks; a volume
/// moves evenly in amplitude, so a fade-in is heard at once rather than after a stretch far down in dB. The
/// master runs through a look-ahead <see cref="PeakLimiter"/>, so true peaks stay under −1 dBTP; a group can give
/// way to another (<see cref="SetDucking"/>) so loud moments meet that limiter seldom. Rendering allocates only
/// when a buffer grows.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = AudioClip.DefaultRate;
    public const string Master = "Master";
    public const string Music = "Music";
    public const string Sfx = "Sfx";

    /// <summary>At or below this many dB a group is silent, not merely quiet.</summary>
    public const float SilentDb = -80f;

    /// <summary>The master's limiter: its gain reduction and statistics say how hard the mix drives it.</summary>
    public PeakLimiter Limiter { get; } = new();

    /// <summary>
    /// Whether the master runs through <see cref="Limiter"/> (and so comes out its look-ahead late); off only for
    /// tests that compare samples one to one with what the sources play.
    /// </summary>
    public bool LimitMaster { get; set; } = true;

    sealed class Group(string name, int parent, Parameter volume)
    {
        public readonly string Name = name;
        public readonly int Parent = parent;
        public readonly Parameter Volume = volume;
        public float Level = 1;
        public float Trim = 1;
        public float Gain = 1, PrevGain = -1;
        public float Chain = 1, PrevChain = -1;
        public float[] Bus = [];
        public float Rms, Peak;
        public Ducker? DuckedBy, Keys;
    }

    /// <summary>
    /// One group giving way to another: the key's output runs through a short delay so the duck is already down
    /// when its sound reaches the mix, and the ducked group drops only as far as the two together need to stay
    /// under the ceiling, never more than its depth.
    /// </summary>
    sealed class Ducker(int target, int key, float floor, float keyFloor, float ceiling, int delay, int rate, float attack, float release)
    {
        public readonly int Target = target, Key = key;
        public readonly float Floor = floor, KeyFloor = keyFloor, Ceiling = ceiling;
        public readonly float[] DelayL = new float[delay], DelayR = new float[delay];
        public int At;
        public float[] KeyPeak = [];
        // Attack and release: 95 % of the way in the time given. The envelopes hold a peak for a while, so the
        // gain does not flutter between the crests of a low sound.
        public readonly float Attack = 1 - MathF.Exp(-3f / (rate * attack));
        public readonly float Release = 1 - MathF.Exp(-3f / (rate * release));
        public readonly float KeyFall = MathF.Exp(-1f / (rate * 0.05f));
        public readonly float BedFall = MathF.Exp(-1f / (rate * release));
        public float KeyEnv, BedEnv, Gain = 1, KeyGain = 1;
        public float MaxDuckDb, MaxKeyDipDb;
    }

    sealed class Parameter(bool volume)
    {
        public readonly bool Volume = volume;
        public float Value, From, To, Duration, Elapsed, Glide;
        public bool Moving;
    }

    readonly List<Group> _groups = [];
    readonly List<Ducker> _duckers = [];
    readonly Dictionary<string, int> _groupIndex = [];
    readonly Dictionary<string, Parameter> _params = [];
    readonly List<Parameter> _moving = [];
    readonly List<SoundSource> _sources = [];
    float[] _scratch = [];
    float[] _capture = [];

    /// <summary>
    /// Silences the output (ramped, like any gain change) without touching a parameter, so the player's
    /// own switches and the snapshots stand as they were when it is lifted.
    /// </summary>
    public bool Muted { get; set; }

    public AudioMixer()
    {
        AddGroupCore(Master, -1);
        AddGroup(Music);
        AddGroup(Sfx);
    }

    /// <summary>The name of a group's volume parameter.</summary>
    public static string VolumeParameter(string group) => group + "Volume";

    /// <summary>Group names, parents before children.</summary>
    public IEnumerable<string> Groups => _groups.Select(g => g.Name);

    public bool HasGroup(string name) => _groupIndex.ContainsKey(name);

    /// <summary>A fixed gain on a group beside its volume parameter (dB), e.g. headroom that the snapshots never move.</summary>
    public void SetTrim(string group, float db)
    {
        if (_groupIndex.TryGetValue(group, out var g) && float.IsFinite(db)) _groups[g].Trim = DbToGain(db);
    }

    /// <summary>
    /// Makes <paramref name="group"/> dip while <paramref name="key"/> is loud, just far enough that the two together
    /// stay under <paramref name="ceilingDb"/> (sample peak, dBFS), at most <paramref name="depthDb"/>; it goes down
    /// over <paramref name="attackSeconds"/> and comes back over <paramref name="releaseSeconds"/>. The key reaches
    /// the mix <paramref name="attackSeconds"/> late, so the dip is in place when its sound arrives. The key must
    /// be a group added after the one it ducks (its output is summed first). Where the key alone would pass the
    /// ceiling (a pile-up of its own sounds), it dips too, at most <paramref name="keyDepthDb"/>, the same way. A
    /// depth of 0 or less ends the ducking.
    /// </summary>
    public void SetDucking(string group, string key, float depthDb, float keyDepthDb = 0, float ceilingDb = PeakLimiter.CeilingDb - 1f,
        float attackSeconds = 0.01f, float releaseSeconds = 0.3f)
    {
        if (!_groupIndex.TryGetValue(group, out var target)) throw new ArgumentException($"no mixer group {group}", nameof(group));
        if (!_groupIndex.TryGetValue(key, out var k)) throw new ArgumentException($"no mixer group {key}", nameof(key));
        if (k <= target) throw new ArgumentException($"the key {key} must be added after {group}", nameof(key));
        if (_groups[target].DuckedBy is { } old) { _groups[old.Key].Keys = null; _duckers.Remove(old); _groups[target].DuckedBy = null; }
        if (_groups[k].Keys is { } other) { _groups[other.Target].DuckedBy = null; _duckers.Remove(other); _groups[k].Keys = null; }
        if (!(depthDb > 0) || !float.IsFinite(depthDb)) return;
        var d = new Ducker(target, k, DbToGain(-depthDb), DbToGain(-Math.Max(0, keyDepthDb)), DbToGain(ceilingDb), Math.Max(1, (int)(attackSeconds * SampleRate)), SampleRate,
            Math.Max(1e-3f, attackSeconds), Math.Max(1e-3f, releaseSeconds));
        _duckers.Add(d);
        _groups[target].DuckedBy = d;
        _groups[k].Keys = d;
    }

    /// <summary>How far (dB, ≥ 0) <paramref name="group"/> is ducked at the end of the last <see cref="Render"/>; 0 if it is not.</summary>
    public float DuckDb(string group) =>
        _groupIndex.TryGetValue(group, out var g) && _groups[g].DuckedBy is { } d ? -GainToDb(d.Gain) : 0;

    /// <summary>
    /// The most <paramref name="group"/> has been ducked since the start, dB, and the most its key has dipped under
    /// its own pile-ups; zeros if it is not ducked.
    /// </summary>
    public (float duck, float keyDip) MaxDuckDb(string group) =>
        _groupIndex.TryGetValue(group, out var g) && _groups[g].DuckedBy is { } d ? (d.MaxDuckDb, d.MaxKeyDipDb) : (0, 0);

    /// <summary>Adds a group under <paramref name="parent"/> with its volume parameter at 0 dB; adding an existing group does nothing.</summary>
    public void AddGroup(string name, string parent = Master)
    {
        if (_groupIndex.ContainsKey(name)) return;
        if (!_groupIndex.TryGetValue(parent, out var p)) throw new ArgumentException($"no mixer group {parent}", nameof(parent));
        AddGroupCore(name, p);
    }

    void AddGroupCore(string name, int parent)
    {
        _groupIndex[name] = _groups.Count;
        _groups.Add(new Group(name, parent, GetOrAdd(VolumeParameter(name))));
    }

    Parameter GetOrAdd(string name)
    {
        if (!_params.TryGetValue(name, out var p)) _params[name] = p = new Parameter(name.EndsWith("Volume", StringComparison.Ordinal));
        return p;
    }

    public MixerSnapshot CreateSnapshot(string name) => new(name, this);

    /// <summary>
    /// Moves the parameters <paramref name="snapshot"/> names, and only those, linearly to its values over
    /// <paramref name="seconds"/> of real time; 0 (or less) sets them at once. A parameter already moving
    /// starts its new move from where it is.
    /// </summary>
    public void TransitionTo(MixerSnapshot snapshot, float seconds)
    {
        foreach (var (name, target) in snapshot.Values)
        {
            if (!float.IsFinite(target)) continue;
            var p = GetOrAdd(name);
            var time = float.IsFinite(seconds) ? Math.Max(seconds, p.Glide) : p.Glide;
            if (!(time > 0) || p.Value == target && !p.Moving)
            {
                p.Value = target;
                p.Moving = false;
                continue;
            }
            p.From = p.Value;
            p.To = target;
            p.Duration = time;
            p.Elapsed = 0;
            if (!p.Moving) { p.Moving = true; _moving.Add(p); }
        }
    }

    /// <summary>
    /// Makes every move of <paramref name="parameter"/> take at least <paramref name="seconds"/>, even one asked for
    /// "at once": for a mix that must change smoothly whoever changes it.
    /// </summary>
    public void SetGlide(string parameter, float seconds) => GetOrAdd(parameter).Glide = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;

    /// <summary>A parameter's current value (dB for volumes); 0 for one never set.</summary>
    public float GetParameter(string name) => _params.TryGetValue(name, out var p) ? p.Value : 0;

    /// <summary>Sets a parameter at once, ending any transition it was in.</summary>
    public void SetParameter(string name, float value)
    {
        if (!float.IsFinite(value)) return;
        var p = GetOrAdd(name);
        p.Value = value;
        p.Moving = false;
    }

    /// <summary>Moves running transitions by <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        for (var i = _moving.Count - 1; i >= 0; i--)
        {
            var p = _moving[i];
            if (p.Moving)
            {
                p.Elapsed += unscaledDelta;
                var t = Math.Min(1f, p.Elapsed / p.Duration);
                p.Value = t >= 1 ? p.To : p.Volume ? GainToDb(DbToGain(p.From) + (DbToGain(p.To) - DbToGain(p.From)) * t) : p.From + (p.To - p.From) * t;
                if (t >= 1) p.Moving = false;
            }
            if (!p.Moving) _moving.RemoveAt(i);
        }
    }

    /// <summary>
    /// A group's level, a linear gain (0..1) under its volume parameter: the player's volume setting, which
    /// snapshots never move, so a channel switched off and on again comes back at the player's level.
    /// </summary>
    public void SetLevel(string group, float gain)
    {
        if (_groupIndex.TryGetValue(group, out var g)) _groups[g].Level = float.IsFinite(gain) ? Math.Clamp(gain, 0, 1) : 1;
    }

    /// <summary>A group's level set by <see cref="SetLevel"/> (1 for an unknown group).</summary>
    public float GroupLevel(string group) => _groupIndex.TryGetValue(group, out var g) ? _groups[g].Level : 1;

    /// <summary>Linear gain for a dB value; silent at or below <see cref="SilentDb"/>.</summary>
    public static float DbToGain(float db) => db <= SilentDb ? 0 : MathF.Pow(10, db / 20);

    /// <summary>dB for a linear gain; <see cref="SilentDb"/> for silence.</summary>
    public static float GainToDb(float gain) => gain > 1e-4f ? MathF.Max(SilentDb, 20 * MathF.Log10(gain)) : SilentDb;

    /// <summary>RMS of what left the group (after its volume) during the last <see cref="Render"/>; 0 for an unknown group.</summary>
    public float GetLevel(string group) => _groupIndex.TryGetValue(group, out var g) ? _groups[g].Rms : 0;

    /// <summary>Largest absolute sample that left the group during the last <see cref="Render"/>.</summary>
    public float GetPeak(string group) => _groupIndex.TryGetValue(group, out var g) ? _groups[g].Peak : 0;

    /// <summary>Sources currently registered (playing, or fading out after a stop).</summary>
    public int ActiveSources => _sources.Count;

    /// <summary>Stops every source at once, without a fade (e.g. when a scene is thrown away).</summary>
    public void StopAll()
    {
        for (var i = _sources.Count - 1; i >= 0; i--) _sources[i].Halt();
        _sources.Clear();
    }

    internal void Register(SoundSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(SoundSource s) => _sources.Remove(s);

    readonly Dictionary<AudioClip, int> _voiceLimits = [];

    /// <summary>
    /// At most <paramref name="voices"/> sources play <paramref name="clip"/> at once: one more started fades out the
    /// one started longest ago, so a pile-up of the same sound does not stack up into a roar.
    /// </summary>
    public void SetVoiceLimit(AudioClip clip, int voices)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (voices > 0) _voiceLimits[clip] = voices;
        else _voiceLimits.Remove(clip);
    }

    long _starts;

    internal void Started(SoundSource source, AudioClip clip)
    {
        source.StartedAt = ++_starts;
        if (!_voiceLimits.TryGetValue(clip, out var limit)) return;
        Register(source);
        while (true)
        {
            SoundSource? oldest = null;
            var count = 0;
            foreach (var s in _sources)
            {
                if (s.PlayingClip != clip) continue;
                count++;
                if (s != source && (oldest is null || s.StartedAt < oldest.StartedAt)) oldest = s;
            }
            if (count <= limit || oldest is null) return;
            oldest.Stop(0.04f);
        }
    }

    /// <summary>Takes over a voice of the looping <paramref name="clip"/> that some source is fading out: where it is and how present it still is.</summary>
    internal bool TakeFadingLoop(AudioClip clip, out double position, out float presence)
    {
        foreach (var s in _sources)
            if (s.GiveFadingLoop(clip, out position, out presence)) return true;
        position = 0;
        presence = 0;
        return false;
    }

    /// <summary>
    /// Mixes the next frames of every playing source into <paramref name="interleaved"/> (stereo, left first),
    /// replacing what it held, and advances those sources.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        interleaved.Clear();
        var n = interleaved.Length / 2;
        if (n == 0) return;
        var len = 2 * n;
        // Grown to the next power of two: a frame of 800 samples followed now and then by one of 801 would
        // otherwise grow every buffer again while the game runs.
        if (_scratch.Length < len) _scratch = new float[Room(len)];
        if (_capture.Length < n) _capture = new float[Room(n)];

        for (var g = 0; g < _groups.Count; g++)
        {
            var grp = _groups[g];
            if (grp.Bus.Length < len) grp.Bus = new float[Room(len)];
            else Array.Clear(grp.Bus, 0, len);
            grp.Gain = DbToGain(grp.Volume.Value) * grp.Level * grp.Trim;
            if (grp.Parent < 0 && Muted) grp.Gain = 0;
            grp.Chain = grp.Gain * (grp.Parent >= 0 ? _groups[grp.Parent].Chain : 1);
            // The first render starts at the current gain instead of ramping up from nothing.
            if (grp.PrevGain < 0) { grp.PrevGain = grp.Gain; grp.PrevChain = grp.Chain; }
        }

        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.Mix(this, n)) { s.Detached(); _sources.RemoveAt(i--); }
        }

        // Children were added after their parents, so walking backwards sums each bus before its parent's.
        for (var g = _groups.Count - 1; g >= 0; g--)
        {
            var grp = _groups[g];
            var bus = grp.Bus;
            float g0 = grp.PrevGain, dg = (grp.Gain - grp.PrevGain) / n;
            double sum = 0;
            float peak = 0;
            var target = grp.Parent >= 0 ? _groups[grp.Parent].Bus : null;
            var keys = grp.Keys;
            var ducked = grp.DuckedBy;
            if (keys is not null && keys.KeyPeak.Length < n) keys.KeyPeak = new float[Room(n)];
            for (var f = 0; f < n; f++)
            {
                var gain = g0 + dg * (f + 1);
                var l = bus[2 * f] * gain;
                var r = bus[2 * f + 1] * gain;
                if (ducked is not null)
                {
                    ducked.BedEnv = MathF.Max(MathF.Max(MathF.Abs(l), MathF.Abs(r)), ducked.BedEnv * ducked.BedFall);
                    var room = ducked.Ceiling - ducked.KeyPeak[f];
                    var need = ducked.BedEnv <= room ? 1f : MathF.Max(ducked.Floor, room / ducked.BedEnv);
                    var d = ducked.Gain;
                    d += (need - d) * (need < d ? ducked.Attack : ducked.Release);
                    if (d > 0.99999f) d = 1;
                    ducked.Gain = d;
                    ducked.MaxDuckDb = MathF.Max(ducked.MaxDuckDb, -GainToDb(d));
                    l *= d;
                    r *= d;
                }
                if (keys is not null)
                {
                    // Listen to the key now, let it out a little later.
                    var env = keys.KeyEnv = MathF.Max(MathF.Max(MathF.Abs(l), MathF.Abs(r)), keys.KeyEnv * keys.KeyFall);
                    var need = env <= keys.Ceiling ? 1f : MathF.Max(keys.KeyFloor, keys.Ceiling / env);
                    var k = keys.KeyGain;
                    k += (need - k) * (need < k ? keys.Attack : keys.Release);
                    if (k > 0.99999f) k = 1;
                    keys.KeyGain = k;
                    keys.KeyPeak[f] = env * k;
                    var at = keys.At;
                    (l, keys.DelayL[at]) = (keys.DelayL[at], l);
                    (r, keys.DelayR[at]) = (keys.DelayR[at], r);
                    keys.At = at + 1 == keys.DelayL.Length ? 0 : at + 1;
                    if (k < 1)
                    {
                        l *= k;
                        r *= k;
                        keys.MaxKeyDipDb = MathF.Max(keys.MaxKeyDipDb, -GainToDb(k));
                    }
                }
                if (target is not null)
                {
                    target[2 * f] += l;
                    target[2 * f + 1] += r;
                }
                else
                {
                    interleaved[2 * f] = l;
                    interleaved[2 * f + 1] = r;
                }
                sum += l * l + r * r;
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            }
            grp.Rms = (float)Math.Sqrt(sum / len);
            grp.Peak = peak;
            grp.PrevGain = grp.Gain;
            grp.PrevChain = grp.Chain;
        }
        if (LimitMaster) Limiter.Process(interleaved[..len]);
        else
            for (var i = 0; i < len; i++)
                if (!float.IsFinite(interleaved[i])) interleaved[i] = 0;
    }

    // ---- for sources ---------------------------------------------------------------------------

    /// <summary>The index of a group by name, else of <paramref name="fallback"/>, else the master.</summary>
    internal int ResolveGroup(string? name, string? fallback)
    {
        if (name is not null && _groupIndex.TryGetValue(name, out var g)) return g;
        if (fallback is not null && _groupIndex.TryGetValue(fallback, out g)) return g;
        return 0;
    }

    static int Room(int length) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length);

    internal float[] Bus(int group) => _groups[group].Bus;

    /// <summary>The gain from a group's input to the master's output at the start and end of this render.</summary>
    internal (float from, float to) ChainGain(int group) => (_groups[group].PrevChain, _groups[group].Chain);

    internal float[] Scratch => _scratch;
    internal float[] Capture => _capture;
}
