using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// Cuts the music's spectrum into eight bands each frame and keeps a smoothed copy of each that jumps to
/// every new peak and then falls with growing steps. Sits on the object named "Music".
/// </summary>
public class AudioPeerVorn : Behaviour
{
    SoundSource? _audioSource;
    readonly float[] _samples = new float[512];
    public float[] _freqBand = new float[8];
    public float[] _bandBuffer = new float[8];
    readonly float[] _bufferDecrease = new float[8];
    public float _VornPlus = 0.005f;
    public float _VornMinus = 1.2f;
    readonly List<Behaviour> _followers = [];
    bool _followed;

    /// <summary>A behaviour that reads the bands; the spectrum is only worked out while one of them is on.</summary>
    public void AddFollower(Behaviour follower) => _followers.Add(follower);

    public override void OnFirstActivation()
    {
        _audioSource = GetComponent<SoundSource>();
        _VornPlus = 0.005f;
        _VornMinus = 1.2f;
    }

    public override void OnFrame()
    {
        // A 1 024-point transform a frame is the costliest thing a play screen does, and nobody looks at
        // the bands there. Coming back, the smoothing starts over from the music as it is then.
        var followed = false;
        for (var i = 0; i < _followers.Count; i++) followed |= _followers[i].IsActiveAndEnabled;
        if (!followed) { _followed = false; return; }
        if (!_followed)
        {
            _followed = true;
            Array.Clear(_bandBuffer);
            Array.Clear(_bufferDecrease);
        }
        if (_audioSource is not null) _audioSource.GetSpectrum(_samples);
        else Array.Clear(_samples);
        MakeFrequencyBands();
        BandBuffer();
    }

    void MakeFrequencyBands()
    {
        var c = 0;
        for (var b = 0; b < 8; b++)
        {
            var sum = 0f;
            var count = 2 << b;
            if (b == 7) count += 2;
            for (var j = 0; j < count; j++)
            {
                sum += _samples[c] * (c + 1);
                c++;
            }
            _freqBand[b] = sum / c * 10;
        }
    }

    void BandBuffer()
    {
        for (var i = 0; i < 8; i++)
        {
            if (_freqBand[i] > _bandBuffer[i])
            {
                _bandBuffer[i] = _freqBand[i];
                _bufferDecrease[i] = _VornPlus;
            }
            if (_freqBand[i] < _bandBuffer[i])
            {
                _bandBuffer[i] -= _bufferDecrease[i];
                _bufferDecrease[i] *= _VornMinus;
            }
        }
    }
}
