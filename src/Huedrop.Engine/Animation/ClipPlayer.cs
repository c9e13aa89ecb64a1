namespace Huedrop.Engine;

/// <summary>
/// Plays clips by name, one at a time. Each clip keeps its own position and speed: at a positive speed
/// it runs forward from where it is and stops at its length, at a negative speed it runs backward and
/// stops at 0, unless it loops. While playing, the clip is sampled once per frame (animation stage, scaled
/// game time); the pose at the stopping point is sampled before it stops.
/// </summary>
public sealed class ClipPlayer : Component, IStaged
{
    sealed class ClipState(AnimationClip clip, bool loop)
    {
        public readonly AnimationClip Clip = clip;
        public bool Loop = loop;
        public float Speed = 1;
        public float Time;

        public ClipState CloneState() => (ClipState)MemberwiseClone();
    }

    Dictionary<string, ClipState> _clips = [];
    ClipState? _playing;

    public FrameStage Stage => FrameStage.Animation;

    /// <summary>Runs on real time instead of game time: a pause menu's buttons still move while the game stands still.</summary>
    public bool Unscaled { get; set; }

    public void AddClip(AnimationClip clip) => AddClip(clip, loop: false);

    /// <summary>Adds (or replaces) a clip; a looping clip wraps around instead of stopping.</summary>
    public void AddClip(AnimationClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_playing is not null && _playing.Clip.Name == clip.Name) _playing = null;
        _clips[clip.Name] = new ClipState(clip, loop);
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>The clip's speed (1 forward, −1 backward); 0 for an unknown name.</summary>
    public float GetSpeed(string name) => _clips.TryGetValue(name, out var s) ? s.Speed : 0;

    /// <summary>Sets the clip's speed; takes effect at once, also while it plays. Unknown names are ignored.</summary>
    public void SetSpeed(string name, float speed)
    {
        if (_clips.TryGetValue(name, out var s)) s.Speed = float.IsFinite(speed) ? speed : 0;
    }

    /// <summary>The clip's position, seconds; 0 for an unknown name.</summary>
    public float GetTime(string name) => _clips.TryGetValue(name, out var s) ? s.Time : 0;

    /// <summary>Moves the clip's position (clamped to 0..length), e.g. to rewind it before playing it again.</summary>
    public void SetTime(string name, float seconds)
    {
        if (_clips.TryGetValue(name, out var s)) s.Time = float.IsFinite(seconds) ? Math.Clamp(seconds, 0, s.Clip.Length) : 0;
    }

    /// <summary>Plays the named clip from its current position at its speed, stopping any other; false for an unknown name.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var s)) return false;
        _playing = s;
        return true;
    }

    public bool IsPlaying => _playing is not null;

    public bool IsPlayingClip(string name) => _playing is not null && _playing.Clip.Name == name;

    /// <summary>Stops playing; the clip keeps its position and the objects their pose.</summary>
    public void Stop() => _playing = null;

    public void Advance(GameClock clock)
    {
        var s = _playing;
        if (s is null) return;
        var length = s.Clip.Length;
        var t = s.Time + s.Speed * (Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
        var done = false;
        if (s.Loop)
        {
            t = length > 0 ? t % length : 0;
            if (t < 0) t += length;
        }
        else if (length <= 0 || (t >= length && s.Speed > 0)) { t = length; done = true; }
        else if (t <= 0 && s.Speed < 0) { t = 0; done = true; }
        else t = Math.Clamp(t, 0, length);
        s.Time = t;
        try { s.Clip.Sample(t); }
        catch (Exception e)
        {
            Scene?.Log.Error($"ClipPlayer on {Owner.Name}: clip {s.Clip.Name}: {e.GetType().Name}: {e.Message}");
            if (Scene is not null) Scene.Log.Exceptions++;
        }
        // The sample may have started another clip.
        if (done && _playing == s) _playing = null;
    }

    protected internal override void OnCopied()
    {
        var copy = new Dictionary<string, ClipState>(_clips.Count);
        foreach (var (name, s) in _clips) copy[name] = s.CloneState();
        _clips = copy;
        _playing = null;
    }
}
