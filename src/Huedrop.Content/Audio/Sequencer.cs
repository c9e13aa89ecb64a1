using System.Globalization;

namespace Huedrop.Content.Audio;

/// <summary>Note names to MIDI numbers: "C4" is 60, "A4" 69; sharps '#', flats 'b'.</summary>
internal static class Pitch
{
    public static int Parse(string name)
    {
        var letter = char.ToUpperInvariant(name[0]);
        var semis = letter switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note: {name}"),
        };
        var i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semis += name[i] == '#' ? 1 : -1;
            i++;
        }
        var octave = int.Parse(name.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    /// <summary>Space-separated note names.</summary>
    public static int[] Chord(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();
}

/// <summary>
/// A loop of bars at a tempo, made of tracks of notes and drum hits. Rendering places every note (cached
/// per instrument) into its stem with wrap-around, so the tails of the last bar ring on into the first
/// exactly as they would on the next turn of the loop: the loop has no seam. Each stem has one echo send,
/// run as a loop too.
/// </summary>
internal sealed class Song(double bpm, int bars, int stems = 1, int beatsPerBar = 4)
{
    public const int Rate = Instrument.Rate;

    readonly List<Track> _tracks = [];

    public double Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public int BeatsPerBar { get; } = beatsPerBar;
    public int Stems { get; } = stems;
    public double FramesPerBeat => Rate * 60.0 / Bpm;
    public int Frames => (int)Math.Round(Bars * BeatsPerBar * FramesPerBeat);

    /// <summary>The echo on every stem's send.</summary>
    public Echo Echo { get; set; } = new(0.3f, 0.35f);

    public Track Add(Instrument instrument, float gain = 1, float pan = 0, int stem = 0, float echo = 0, int haas = 0)
    {
        var t = new Track(this, instrument, gain, pan, stem, echo, haas);
        _tracks.Add(t);
        return t;
    }

    /// <summary>Renders each stem as interleaved stereo of exactly <see cref="Frames"/> frames.</summary>
    public float[][] Render()
    {
        var frames = Frames;
        // Channels stay apart while notes go in, so each note is a straight run of multiply-adds; one set of
        // channel buffers serves every stem in turn.
        var left = new float[frames];
        var right = new float[frames];
        float[]? sendL = null, sendR = null;
        var outs = new float[Stems][];
        for (var stem = 0; stem < Stems; stem++)
        {
            Array.Clear(left);
            Array.Clear(right);
            var echo = false;
            foreach (var t in _tracks)
            {
                if (t.Stem != stem) continue;
                var (gl, gr) = Stereo.PanGains(t.Pan);
                if (t.EchoSend > 0 && !echo)
                {
                    echo = true;
                    if (sendL is null) { sendL = new float[frames]; sendR = new float[frames]; }
                    else { Array.Clear(sendL); Array.Clear(sendR!); }
                }
                foreach (var e in t.Events)
                {
                    var start = (int)Math.Round(e.Beat * FramesPerBeat);
                    if (start < 0 || start >= frames) throw new InvalidOperationException($"a note at beat {e.Beat} lies outside the {Bars}-bar loop");
                    var hold = (int)Math.Round(e.Beats * FramesPerBeat * t.Gate);
                    var note = t.Instrument.Note(e.Midi, hold, e.Variant);
                    var g = t.Gain * e.Velocity;
                    Stereo.AddWrapped(left, note, start, g * gl);
                    Stereo.AddWrapped(right, note, start + t.Haas, g * gr);
                    if (t.EchoSend > 0)
                    {
                        Stereo.AddWrapped(sendL!, note, start, g * gl * t.EchoSend);
                        Stereo.AddWrapped(sendR!, note, start, g * gr * t.EchoSend);
                    }
                }
            }
            if (echo) Echo.Apply(sendL!, sendR!, left, right, Rate, true);
            outs[stem] = Stereo.Interleave(left, right);
        }
        return outs;
    }
}

internal readonly record struct NoteEvent(double Beat, int Midi, double Beats, float Velocity, int Variant);

/// <summary>One instrument's notes in a song, placed by beat (0 is the loop's start).</summary>
internal sealed class Track(Song song, Instrument instrument, float gain, float pan, int stem, float echo, int haas)
{
    internal readonly List<NoteEvent> Events = [];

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
        Events.Add(new NoteEvent(beat, midi, beats, velocity, 0));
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
                'X' => 1f, 'x' => 0.8f, 'o' => 0.55f, '-' => 0.3f, _ => 0f,
            };
            if (velocity > 0) Events.Add(new NoteEvent(b, (int)drum, 0, velocity, index % 3));
        }
        return this;
    }
}
