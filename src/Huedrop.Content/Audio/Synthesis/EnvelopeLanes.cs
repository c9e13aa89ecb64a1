using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>
/// The <see cref="Adsr"/> envelope for every lane: a linear attack shared by all, then each lane decays toward
/// sustain until its own hold ends and releases from wherever it stands, each step one multiply.
/// </summary>
internal struct EnvelopeLanes(Adsr amp, Vector256<int> hold, int rate)
{
    readonly int _attack = Math.Max(1, (int)(amp.Attack * rate));
    readonly Vector256<float> _sustain = Vector256.Create(amp.Sustain);
    readonly Vector256<float> _decayMul = Vector256.Create(amp.Decay > 0 ? MathF.Exp(-1f / (amp.Decay * rate)) : 0f);
    readonly Vector256<float> _releaseMul = Vector256.Create(amp.Release > 0 ? MathF.Exp(-1f / (amp.Release * rate)) : 0f);
    Vector256<float> _over = Vector256<float>.One, _level;

    /// <summary>Multiplies the block starting at sample <paramref name="at"/> by the envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<Vector256<float>> x, int at)
    {
        Vector256<float> over = _over, level = _level;
        var rest = Vector256<float>.One - _sustain;
        for (var j = 0; j < x.Length; j++)
        {
            var i = at + j;
            var released = Vector256.GreaterThanOrEqual(Vector256.Create(i), hold).AsSingle();
            Vector256<float> held;
            if (i < _attack) held = Vector256.Create((float)(i + 1) / _attack);
            else
            {
                over = Vector256.ConditionalSelect(released, over, over * _decayMul);
                held = _sustain + rest * over;
            }
            level = Vector256.ConditionalSelect(released, level * _releaseMul, held);
            x[j] *= level;
        }
        _over = over;
        _level = level;
    }
}
