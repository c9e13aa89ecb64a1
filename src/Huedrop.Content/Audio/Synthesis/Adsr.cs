namespace Huedrop.Content.Audio;

/// <summary>Attack, decay, sustain, release; times in seconds. Release starts when the note is let go.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level the note is cut at once it has faded this far (−42 dB), under the rest of the mix.</summary>
    const float Floor = 0.008f;

    /// <summary>
    /// Length of a note held for <paramref name="hold"/> samples: through its release down to the floor.
    /// A note without sustain ends when its decay reaches the floor, however long it is held.
    /// </summary>
    public int Frames(int hold, int rate)
    {
        var a = Math.Max(1, (int)(Attack * rate));
        if (Sustain <= 0 && Decay > 0)
        {
            var gone = a + (int)(Decay * rate * MathF.Log(1 / Floor));
            if (hold >= gone) return gone;
        }
        var level = hold < a ? (float)hold / a : Sustain + (1 - Sustain) * (Decay > 0 ? MathF.Exp(-(hold - a) / (Decay * rate)) : 0);
        var tail = level > Floor && Release > 0 ? (int)(Release * rate * MathF.Log(level / Floor)) : 0;
        return hold + tail + 1;
    }

    /// <summary>
    /// Lands the very end of a note <paramref name="length"/> long on zero over a few samples, as far as the
    /// first <paramref name="note"/>.Length samples of it reach.
    /// </summary>
    public static void FadeEnd(Span<float> note, int length, int fadeFrames)
    {
        var fade = Math.Min(length, fadeFrames);
        for (var i = 0; i < fade; i++)
        {
            var at = length - 1 - i;
            if (at < note.Length) note[at] *= (float)i / fade;
        }
    }
}
