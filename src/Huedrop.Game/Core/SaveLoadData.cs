namespace Huedrop.Game;

/// <summary>The stored record as it passes between the controller and the key-value store.</summary>
public sealed class SaveLoadData
{
    public string Top10ClassicScore = "";
    public string Top10ArenaScore = "";
    public string Top10ClassicName = "";
    public string Top10ArenaName = "";
    public string PlayerName = "";
    public float BackX;
    public float BackY;
    public bool MusicOff;
    public bool SoundOff;
    public float MusicVol;
    public float SoundVol;
    public string Key = "";
}
