/*
 * Pins the order in which GameControl sorts scores, ties included. A case without names ranks four
 * arena players through SortByScore; a case with names enters results one after another into an
 * eleven-slot list through SortScoreData4Registry. Either way the outcome is joined into one text
 * and compared with the expected one. The sorts work in place, so the test hands them copies and
 * the shared starting arrays stay unchanged.
 */
namespace Huedrop.Game.Tests.Core;

public class ScoreSortTests
{
    /// <summary>One case of the partition sort: either results entered into a top-10 list, or an arena ranking.</summary>
    public sealed record SortCase(string Title, int[] Scores, string[] Names, (int Score, string Name)[] Entries, string Expected)
    {
        /// <summary>
        /// The generated record text would show the arrays only by type name, so the title is what
        /// tells one case from another.
        /// </summary>
        public override string ToString() => Title;
    }

    /// <summary>
    /// Ten ranked places plus slot 10, which still holds the latest entry after the sort.
    /// </summary>
    static readonly string[] Fresh = [.. Enumerable.Repeat("---", 11)];
    static readonly int[] Zeros = new int[11];

    static SortCase Top10(string title, int[] scores, string[] names, (int, string)[] entries, string expectedNames) =>
        new(title, scores, names, entries, expectedNames);

    // Places of players 0..3 for these scores.
    static SortCase Places(string title, int[] scores, string expectedPlaces) => new(title, scores, [], [], expectedPlaces);

    /// <summary>
    /// The order of ties is part of the contract and is not simply newest first: B A followed by an
    /// equal C gives C A B, not C B A. A stable sort would break these cases.
    /// </summary>
    public static TheoryData<SortCase> Cases() =>
    [
        Top10("fresh list, 5 by P", Zeros, Fresh, [(5, "P")], "P:5 ---:0 ---:0 ---:0 ---:0 ---:0 ---:0 ---:0 ---:0 ---:0 P:5"),
        Top10("fresh list, 0 by P takes slot 3", Zeros, Fresh, [(0, "P")], "--- --- --- P --- --- --- --- --- --- P"),
        Top10("A 5 then B 5: B before A", Zeros, Fresh, [(5, "A"), (5, "B")], "B A --- --- --- --- --- --- --- --- B"),
        Top10("A, B, C all 5: C, A, B", Zeros, Fresh, [(5, "A"), (5, "B"), (5, "C")], "C A B --- --- --- --- --- --- --- C"),
        Top10("10..1 and a new 1: X takes slot 9, j leaves", [10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0], ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "old"],
            [(1, "X")], "a b c d e f g h i X X"),
        Top10("9..1,1 and a new 1: X slot 8, j slot 9, i leaves", [9, 8, 7, 6, 5, 4, 3, 2, 1, 1, 0], ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "old"],
            [(1, "X")], "a b c d e f g h X j X"),
        Top10("below all ten: only the last game shows it", [10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 77], ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "old"],
            [(0, "X")], "a b c d e f g h i j X"),
        Places("four equal scores", [0, 0, 0, 0], "3 4 1 2"),
        Places("5 5 0 0", [5, 5, 0, 0], "2 1 4 3"),
        Places("10 5 5 0", [10, 5, 5, 0], "1 3 2 4"),
        Places("3 3 3 0", [3, 3, 3, 0], "3 2 1 4"),
        Places("distinct scores rank high to low", [1, 40, 2, 3], "4 1 3 2"),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_partition_sort_orders_ties_as_the_rules_say(SortCase c)
    {
        string actual;
        if (c.Names.Length == 0)
        {
            var keys = c.Scores.ToList();
            var players = new List<int> { 0, 1, 2, 3 };
            GameControl.SortByScore(keys, players);
            var places = new int[4];
            // Turns the ranking into places per player. Scores 1 40 2 3 sort the players to 1 3 2
            // 0, so player 1 gets place 1 and player 0 place 4, which reads "4 1 3 2".
            for (var k = 0; k < 4; k++) places[players[k]] = k + 1;
            actual = string.Join(' ', places);
        }
        else
        {
            var scores = c.Scores.ToList();
            var names = c.Names.ToList();
            foreach (var (score, name) in c.Entries)
            {
                // A new result overwrites slot 10 before each sort, which is why "old" and its 77
                // never reach the ranked places.
                scores[10] = score;
                names[10] = name;
                GameControl.SortScoreData4Registry(scores, names);
            }
            // A case written with scores also checks that each score moved with its name.
            actual = c.Expected.Contains(':', StringComparison.Ordinal)
                ? string.Join(' ', names.Zip(scores, (n, s) => $"{n}:{s}"))
                : string.Join(' ', names);
        }
        Assert.Equal(c.Expected, actual);
    }

    [Fact]
    public void The_reverser_orders_larger_first_and_ignores_case_for_strings()
    {
        var r = new GameControl.myReverserClass();
        Assert.True(r.Compare(5, 3) < 0);
        Assert.Equal(0, r.Compare(4, 4));
        // The casts send boxed values through the comparison that takes objects.
        Assert.True(r.Compare((object)1, (object)2) > 0);
        Assert.Equal(0, r.Compare((object)"abc", (object)"ABC"));
    }
}
