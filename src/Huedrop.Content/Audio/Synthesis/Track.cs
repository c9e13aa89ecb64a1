using System.Globalization;

namespace Huedrop.Content.Audio;

/// <summary>One instrument's notes in a song, placed by beat (0 is the loop's start).</summary>
internal sealed class Track(Song song, Instrument instrument, float gain, float pan, int stem, float echo, int haas)
{
    NoteEvent[] _events = new NoteEvent[16];

    /// <summary>The notes and hits so far, in the order they were added.</summary>
    internal ReadOnlySpan<NoteEvent> Events => _events.AsSpan(0, EventCount);

    internal int EventCount { get; private set; }

    void AddEvent(NoteEvent e)
    {
        if (EventCount == _events.Length) Array.Resize(ref _events, 2 * _events.Length);
        _events[EventCount++] = e;
    }

    public Song Song { get; } = song;
    public Instrument Instrument { get; } = instrument;
    public float Gain { get; } = gain;
    public float Pan { get; } = pan;
    public int Stem { get; } = stem;
    public float EchoSend { get; } = echo;
    public int Haas { get; } = haas;

    /// <summary>Part of each note's length that it is held before its release.</summary>
    public float Gate { get; set; } = 0.9f;

    public Track Note(double beat, int midi, double beats, float velocity = 1)
    {
        AddEvent(new NoteEvent(beat, midi, beats, velocity, 0));
        return this;
    }

    public Track Chord(double beat, string notes, double beats, float velocity = 1)
    {
        foreach (var m in Pitch.Chord(notes)) Note(beat, m, beats, velocity);
        return this;
    }

    /// <summary>
    /// A phrase from <paramref name="beat"/>: tokens "C5/1" (note and beats), "r/1" (rest), "C4+E4+G4/2"
    /// (a chord) and an optional velocity "E5/.5*0.6". Returns the beat after the phrase.
    /// </summary>
    public double Phrase(double beat, string text)
    {
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var velocity = 1f;
            var body = token;
            var star = token.IndexOf('*');
            if (star >= 0)
            {
                velocity = float.Parse(token.AsSpan(star + 1), CultureInfo.InvariantCulture);
                body = token[..star];
            }
            var slash = body.IndexOf('/');
            var beats = double.Parse(body.AsSpan(slash + 1), CultureInfo.InvariantCulture);
            var what = body[..slash];
            if (what != "r")
                foreach (var n in what.Split('+')) Note(beat, Pitch.Parse(n), beats, velocity);
            beat += beats;
        }
        return beat;
    }

    /// <summary>
    /// A riff over one bar: space-separated semitone offsets from <paramref name="root"/> ('.' rests), one per
    /// step of <paramref name="stepBeats"/>; a '!' after an offset accents it.
    /// </summary>
    public Track Riff(int bar, int root, string steps, double stepBeats = 0.5, float velocity = 1, double? noteBeats = null)
    {
        var beat = (double)bar * Song.BeatsPerBar;
        foreach (var token in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token != ".")
            {
                var accent = token.EndsWith('!');
                var offset = int.Parse(accent ? token[..^1] : token, NumberStyles.Integer, CultureInfo.InvariantCulture);
                Note(beat, root + offset, noteBeats ?? stepBeats, accent ? velocity : velocity * 0.8f);
            }
            beat += stepBeats;
        }
        return this;
    }

    /// <summary>
    /// Drum hits from a step pattern repeated from bar <paramref name="fromBar"/> up to (not including)
    /// <paramref name="toBar"/>: 'X' accent, 'x' normal, 'o' medium, '-' ghost, '.' rest, '|' ignored.
    /// Each step is <paramref name="stepBeats"/> long (a sixteenth by default).
    /// </summary>
    public Track Hits(Drum drum, string steps, int fromBar, int toBar, double stepBeats = 0.25)
    {
        var pattern = steps.Replace("|", "", StringComparison.Ordinal);
        var start = fromBar * Song.BeatsPerBar;
        var end = toBar * Song.BeatsPerBar;
        var index = 0;
        for (var b = (double)start; b < end - 1e-9; index++, b += stepBeats)
        {
            var velocity = pattern[index % pattern.Length] switch
            {
                'X' => 1f,
                'x' => 0.8f,
                'o' => 0.55f,
                '-' => 0.3f,
                _ => 0f,
            };
            if (velocity > 0) AddEvent(new NoteEvent(b, (int)drum, 0, velocity, index % 3));
        }
        return this;
    }
}
