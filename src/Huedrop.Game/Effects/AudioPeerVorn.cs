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

    public override void OnFirstActivation()
    {
        _audioSource = GetComponent<SoundSource>();
        _VornPlus = 0.005f;
        _VornMinus = 1.2f;
    }

    public override void OnFrame()
    {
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
