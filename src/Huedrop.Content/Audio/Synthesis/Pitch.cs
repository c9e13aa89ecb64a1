/*
 * Turns note names into MIDI numbers by summing the letter's semitones, its accidentals and twelve
 * per octave; Chord runs Parse over a list, keeping its order.
 */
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
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: {name}"),
        };
        var i = 1;
        // Accidentals add up and may cross the octave: "Cb4" is 60 − 1 = 59, "B#4" is 60 + 12 =
        // 72.
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semis += name[i] == '#' ? 1 : -1;
            i++;
        }
        // The octave is required and may be negative: "C-1" gives 0, a bare "C" throws
        // FormatException.
        var octave = int.Parse(name.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    /// <summary>Space-separated note names.</summary>
    public static int[] Chord(string names)
    {
        // Extra spaces yield no empty names, which Parse would fail on at name[0].
        var parts = names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var notes = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++) notes[i] = Parse(parts[i]);
        return notes;
    }
}
