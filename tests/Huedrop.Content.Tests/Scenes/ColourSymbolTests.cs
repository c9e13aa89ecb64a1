/*
 * Checks that colour symbols are display only and match the colours beneath them. PlayClassic
 * plays one scripted classic game through the real menu, State turns each frame into text, and the
 * first test compares the traces of a run with the option off and a run with it on. The other
 * tests cover the arena's seats and fighters, where the option is switched during play, and the
 * mapping from a colour back to its serial.
 */
using System.Globalization;
using System.Text;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

public class ColourSymbolTests
{
    /// <summary>
    /// Includes objects whose renderer is disabled, so callers test Enabled themselves; objects
    /// inactive in the hierarchy are left out.
    /// </summary>
    static IEnumerable<SpriteRenderer> Symbols(Scene scene) =>
        scene.Roots.SelectMany(r => r.SelfAndDescendants())
            .Where(o => o.ActiveInHierarchy && o.GetComponent<ColourSymbol>() is not null)
            .Select(o => o.GetComponent<SpriteRenderer>()!);

    // Everything the game decides and paints in a classic frame, symbols aside.
    static string State(GameControl ctl)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var big = ctl._CenterGlass!.GetComponent<BigGlassScript>()!;
        sb.Append(inv, $"p{ctl._GamePage} c{big._Colors} n{ctl._NumObjects} k{ctl._MaxColorPerCircle} hits{ctl._ScoreCounter[0]} ");
        // The read-outs: hits, step, orbit speed, seconds left, goal.
        foreach (var label in ctl._ScoreCounterText) sb.Append(label?.Text).Append(' ');
        foreach (var g in ctl._GlassObjects)
        {
            // An empty or destroyed slot still writes a dash, so later glasses keep their place in
            // the text.
            if (g is null || !g.Exists) { sb.Append("- "); continue; }
            var s = g.GetComponent<SmallGlassScript>()!;
            // Rounding to four decimals for position and two for rotation sets the smallest
            // difference the comparison can see.
            sb.Append(inv, $"[{g.ActiveSelf} {s._Colors} {s._Asfalia} {g.Position.X:F4},{g.Position.Y:F4} {g.Rotation:F2}");
            foreach (var seg in g.Children[0].Children.Take(4)) sb.Append(' ').Append(seg.GetComponent<SpriteRenderer>()!.Color);
            sb.Append("] ");
        }
        return sb.ToString();
    }

    static (List<string> Trace, int SymbolsShown) PlayClassic(bool symbols)
    {
        var f = new MenuSceneFixture();
        f.Control._Options.ColourSymbols = symbols;
        f.Tap(f.Button(MenuButtonNumber.Menu));
        f.Tap(f.Button(MenuButtonNumber.Classic));
        var trace = new List<string>();
        var shown = 0;
        // Runs 2400 steps, 40 seconds at 60 a second, with one trace entry for each.
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            var ctl = f.Control;
            // The same player in both runs: now and then a tap on the glass that matches.
            if (frame % 45 == 0 && ctl._GamePage == PageCode.ClassicGame)
            {
                var code = ctl._CenterGlass!.GetComponent<BigGlassScript>()!._Colors;
                // Only a resting, active glass with the centre's code is tapped, the first in list
                // order. The choice reads game state alone, so the two runs tap alike until their
                // states differ.
                var match = ctl._GlassObjects.FirstOrDefault(g => g is { ActiveInHierarchy: true } && g.GetComponent<SmallGlassScript>() is { _ObjectIsMoving: false } s && s._Colors == code);
                if (match is not null) f.Tap(match);
            }
            f.Step();
            trace.Add(State(ctl));
            // A sum over frames, not a count of different symbols: one symbol shown for 10 frames
            // adds 10.
            shown += Symbols(f.Scene).Count(r => r.Enabled);
        }
        return (trace, shown);
    }

    [Fact]
    public void Turning_the_symbols_on_changes_no_code_and_no_decision_of_the_game()
    {
        var (off, noneShown) = PlayClassic(symbols: false);
        var (on, shown) = PlayClassic(symbols: true);
        Assert.Equal(0, noneShown);
        Assert.True(shown > 0, "the symbols never showed");
        Assert.Equal(off.Count, on.Count);
        for (var i = 0; i < off.Count; i++)
            Assert.True(off[i] == on[i], $"frame {i} differs:\noff {off[i]}\non  {on[i]}");
        // The run reached play with hits and new codes, so the comparison covered more than the opening.
        Assert.Contains(off, s => s.Contains("hits2", StringComparison.Ordinal));
    }

    [Fact]
    public void Seats_and_their_fighters_carry_the_symbol_of_the_seat_colour()
    {
        var a = new ArenaSceneFixture();
        a.Ctl._Options.ColourSymbols = true;
        a.Tap(a.PlayerButton(0));
        a.Step();
        // Palette serials in seat order; the last test ties the same four to ArenaPlayerColors.
        int[] seatSerials = [1, 7, 4, 8];
        for (var n = 0; n < 4; n++)
        {
            var symbol = a.PlayerButton(n).Children.First(c => c.Name == "Symbol").GetComponent<SpriteRenderer>()!;
            Assert.True(symbol.Enabled, $"seat {n} shows no symbol");
            Assert.Equal(SymbolArt.Name(seatSerials[n]), symbol.Sprite!.Name);
        }
        var fighter = a.Ctl._GlassObjects2[0]!;
        Assert.True(fighter.ActiveInHierarchy);
        foreach (var segment in fighter.Children[0].Children.Take(4))
        {
            var symbol = segment.Children[0].GetComponent<SpriteRenderer>()!;
            Assert.True(symbol.Enabled);
            Assert.Equal(SymbolArt.Name(1), symbol.Sprite!.Name);
            Assert.Equal(0, segment.Children[0].Rotation, 3);
        }

        // Switching the option off in play must hide the symbols within a single step, without a
        // rebuild.
        a.Ctl._Options.ColourSymbols = false;
        a.Step();
        Assert.All(Symbols(a.Scene), r => Assert.False(r.Enabled));
    }

    [Fact]
    public void A_symbol_names_the_palette_colour_it_sits_on_and_nothing_else()
    {
        // Serials -1 to 9 all survive the round trip from serial to colour and back; 10 lies
        // outside and gives null below.
        for (var s = -1; s <= 9; s++)
        {
            Assert.Equal(s, ColourSymbol.SerialOf(GameControl.FixColor(s)));
            // A glass fading keeps its symbol.
            Assert.Equal(s, ColourSymbol.SerialOf(GameControl.FixColor(s).WithAlpha(0.4f)));
        }
        Assert.Null(ColourSymbol.SerialOf(Color.Clear));
        Assert.Null(ColourSymbol.SerialOf(GameControl.FixColor(10)));
        Assert.Null(ColourSymbol.SerialOf(new Color(0.3f, 0.6f, 0.2f, 1)));
        Assert.Equal([1, 7, 4, 8], GameControl.ArenaPlayerColors.Select(c => ColourSymbol.SerialOf(c)));
    }
}
