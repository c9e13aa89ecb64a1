using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>The sprites a button skin picks from: sketch pictures by style, bases and tops by type.</summary>
public class ButtonsAssets : Behaviour
{
    public List<Sprite> _ButtonImages = [];
    public List<Sprite> _ButtonBases = [];
    public List<Sprite> _ButtonTops = [];
}
