/*
 * Renders two-operator FM notes in groups of up to eight, one note per vector lane. Render orders
 * the jobs longest first and hands each group to RenderGroup, which works in blocks: Voice.Run
 * overwrites the block with raw tone, EnvelopeLanes multiplies it, and LaneGroups.Scatter copies
 * each lane to its note's buffer. The voice and the envelope carry state from block to block, so
 * blocks must run in order, with the end fades after the last one.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Huedrop.Content.Audio;

/// <summary>
/// Two-operator FM: bells, mallets, glassy plucks and electric-piano tones. Notes are rendered eight side by
/// side like <see cref="SynthPatch"/>'s, each lane stepping its phases exactly as a note rendered alone.
/// </summary>
internal sealed class FmPatch : Instrument
{
    public float CarrierRatio = 1;
    public float ModRatio = 2;
    public float Index = 2;
    /// <summary>
    /// Time constant in seconds: at 0.3 the decaying part of the index falls to about 37% after
    /// 14400 samples. Zero or less keeps it constant.
    /// </summary>
    public float IndexDecay = 0.3f;
    /// <summary>
    /// Added to the decaying index rather than being a floor for it, so modulation starts at Index
    /// + IndexSustain.
    /// </summary>
    public float IndexSustain { get; init; }
    public Adsr Amp = new(0.002f, 0.6f, 0, 0.3f);
    /// <summary>A second carrier an octave (or any ratio) up, for sparkle.</summary>
    public float Partial2Ratio = 2;
    public float Partial2Mix;

    const int Block = 64;

    protected override int Length(int midi, int hold) => Amp.Frames(hold, Rate);

    public override void Render(ReadOnlySpan<NoteJob> jobs)
    {
        var all = jobs.ToArray();
        var order = LaneGroups.LongestFirst(all);
        for (var g = 0; g < order.Length; g += LaneGroups.Lanes) RenderGroup(all, order.AsSpan(g, Math.Min(LaneGroups.Lanes, order.Length - g)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RenderGroup(NoteJob[] all, ReadOnlySpan<int> group)
    {
        Span<float> hz = stackalloc float[LaneGroups.Lanes];
        var longest = 0;
        for (var l = 0; l < LaneGroups.Lanes; l++)
        {
            // Spare lanes of a short group get a filler pitch; Scatter reads only lanes that have
            // a job.
            hz[l] = l < group.Length ? Osc.MidiToHz(all[group[l]].Midi) : 440;
            if (l < group.Length) longest = Math.Max(longest, all[group[l]].Count);
        }
        var baseHz = Vector256.Create((ReadOnlySpan<float>)hz);
        // The phases are left at zero, so each note starts at the beginning of its cycle. Norm
        // offsets the second carrier's level: a mix of 0.25 scales the sum by 0.8.
        var voice = new Voice
        {
            Dc = baseHz * CarrierRatio / Rate,
            Dm = baseHz * ModRatio / Rate,
            D2 = baseHz * Partial2Ratio / Rate,
            Idx = Vector256.Create(Index),
            IdxMul = Vector256.Create(IndexDecay > 0 ? MathF.Exp(-1f / (IndexDecay * Rate)) : 1),
            Sustain = Vector256.Create(IndexSustain),
            Mix2 = Vector256.Create(Partial2Mix),
            Norm = Vector256.Create(1 / (1 + Partial2Mix)),
            Partial = Partial2Mix > 0,
        };
        var env = new EnvelopeLanes(Amp, LaneGroups.Holds(all, group), Rate);
        Span<Vector256<float>> x = stackalloc Vector256<float>[Block];
        // A view of the same memory as x, with lane l of sample j at j * 8 + l, the layout Scatter
        // expects.
        var flat = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector256<float>, float>(x);
        for (var b0 = 0; b0 < longest; b0 += Block)
        {
            var m = Math.Min(Block, longest - b0);
            voice.Run(x[..m]);
            env.Apply(x[..m], b0);
            LaneGroups.Scatter(flat, all, group, b0, m);
        }
        LaneGroups.FadeEnds(all, group);
    }

    /// <summary>The two operators of every lane, stepping sample by sample.</summary>
    struct Voice
    {
        public Vector256<float> Pc, Pm, P2, Dc, Dm, D2, Idx, IdxMul, Sustain, Mix2, Norm;
        public bool Partial;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(Span<Vector256<float>> x)
        {
            Vector256<float> pc = Pc, pm = Pm, p2 = P2, dc = Dc, dm = Dm, d2 = D2, idx = Idx, idxMul = IdxMul, sustain = Sustain;
            var one = Vector256<float>.One;
            var toCycles = Vector256.Create(1 / Osc.Tau);
            var half = Vector256.Create(0.5f);
            for (var j = 0; j < x.Length; j++)
            {
                // Phases count cycles, not radians, so the index is divided by Tau: an index of 2
                // swings the carrier about 0.32 of a cycle.
                var mod = Vec.Sin(pm) * (idx + sustain) * toCycles;
                var s = Vec.Sin(pc + mod);
                if (Partial) s = Vec.Fma(Mix2, Vec.Sin(p2 + half * mod), s);
                x[j] = s * Norm;
                // One subtraction keeps the phase in [0, 1) only while the step is below 1, that
                // is, an operator frequency under Rate.
                pc += dc; pc -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(pc, one), one, Vector256<float>.Zero);
                pm += dm; pm -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(pm, one), one, Vector256<float>.Zero);
                p2 += d2; p2 -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(p2, one), one, Vector256<float>.Zero);
                idx *= idxMul;
            }
            Pc = pc;
            Pm = pm;
            P2 = p2;
            Idx = idx;
        }
    }
}
