/*
 * Checks the shipped endgame puzzles and the tools that generate, prove, vet and export them. Two
 * independent judges are set against each other: the prover, and the plain minimax of
 * BruteForceMate over the rules core. The prepared database is read once and shared; the source
 * rows are parsed anew for the export and category table tests. The prover holds one position at a
 * time, so a test loads a position before it asks about it. Generator tests use fixed seeds, which
 * keeps their candidates the same from run to run.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Tools.Puzzles;

namespace Chuhan.Tools.Tests.Puzzles;

public class PuzzleToolsTests
{
    private static string SourceFolder => PreparedDatabaseBuilder.FindSourceFolder(AppContext.BaseDirectory)
                                          ?? throw new InvalidOperationException("assets/db not found above the test folder");

    /// <summary>
    /// Read on first use and then shared. Sample needs it while test cases are being listed, before
    /// any test instance exists.
    /// </summary>
    private static readonly Lazy<List<ShippedPuzzle>> shipped = new(() =>
        PuzzlesTool.ReadShipped(Path.Combine(SourceFolder, ChessDB.DATABASE_NAME), EndGameSetting.Shipped()));

    private static List<EndGame> SourceRows()
        => EndGameCollection.Parse(File.ReadAllText(Path.Combine(SourceFolder, PreparedDatabaseBuilder.COLLECTION_FILE)));

    /// <summary>
    /// A solution lists the plies of both sides and begins and ends with red, so its count is odd:
    /// 1 ply is mate in 1, 3 plies mate in 2, 5 plies mate in 3.
    /// </summary>
    private static int Length(ShippedPuzzle p) => (p.Solution.Count + 1) / 2;

    /// <summary>Up to six puzzles of mate in 3 or less from every category, read from the prepared file.</summary>
    public static TheoryData<string, int> Sample()
    {
        var data = new TheoryData<string, int>();
        foreach (IGrouping<END_GAME_LEVEL, ShippedPuzzle> level in shipped.Value.GroupBy(p => p.Level))
        {
            List<ShippedPuzzle> short3 = [.. level.Where(p => Length(p) <= 3)];
            // Integer division spreads the picks over the category. With 20 short puzzles the step
            // is 3 and the picks are 0, 3 and so on to 18, seven in all; below 12 the step is 1
            // and all are taken. Max keeps the step from being 0, which would never end the loop.
            int step = Math.Max(1, short3.Count / 6);
            for (int i = 0; i < short3.Count; i += step) data.Add(level.Key.ToString(), short3[i].Number);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void Sampled_puzzles_are_forced_mates_of_exactly_their_length_by_brute_force(string level, int number)
    {
        // Numbers are looked up together with the level; Single also fails if a pair occurs twice.
        ShippedPuzzle p = shipped.Value.Single(x => x.Level.ToString() == level && x.Number == number);
        int length = Length(p);
        using BoardState board = BruteForceMate.Board(p.Fen);
        // The brute force tries 1, 2 and so on up to length and returns the first that wins, so
        // equality proves both that the mate exists and that none is shorter.
        Assert.Equal(length, BruteForceMate.Length(board, length));
        // The stored key move is one of the winning moves, and the stored replies are all legal.
        BoardUndo undo = board._ApplyMove(ChessBoardUtils.StringToMove(p.Solution[0])!);
        // Black is now to move and red has one move fewer left. For a mate in 1 that leaves 0,
        // which holds only if black has no legal reply at all.
        Assert.True(BruteForceMate.DefenderLoses(board, length - 1));
        board._TakeBack(undo);
    }

    [Fact]
    public void The_prover_agrees_with_brute_force_on_random_positions()
    {
        PuzzleSource source = PuzzleSource.Parse("""
            search 2 | 0 | 10000 | 10000 | 100000
            level EASY | 0 | 0 | 1-1 | 1
            set R N | AA | 1
            set R C | AABB | 1
            set C P P | AA | 1
            """);
        var generator = new PuzzleGenerator(source, seed: 7, threads: 1);
        var prover = new MateProver(tableBits: 14);
        int positives = 0, checkedCount = 0;
        // The index i runs over candidate numbers and has no limit of its own. A number may yield
        // no position, so only real positions count towards the 16.
        for (long i = 0; checkedCount < 16; i++)
        {
            string? fen = generator.Candidate(i);
            if (fen == null) continue;
            checkedCount++;
            using BoardState board = BruteForceMate.Board(fen);
            int expected = BruteForceMate.Length(board, 2);
            Assert.True(prover.Load(fen));
            // Both sides use 0 for "no mate within two moves", so positions without a win are
            // compared too.
            Assert.Equal(expected, prover.MateLength(2));
            if (expected > 0) positives++;
        }
        // Both answers occur, so the comparison is not all one way.
        Assert.InRange(positives, 1, checkedCount - 1);
    }

    [Fact]
    public void The_cheap_look_finds_only_real_wins_and_with_every_move_free_is_the_exact_search()
    {
        var generator = new PuzzleGenerator(SmallSource, seed: 5, threads: 1);
        var prover = new MateProver(tableBits: 16);
        int found = 0;
        for (long i = 0; i < 60; i++)
        {
            string? fen = generator.Candidate(i);
            if (fen == null) continue;
            prover.Load(fen);
            int exact = prover.MateLength(3);
            // The prover is loaded again before each search, so all three start from the same
            // position.
            prover.Load(fen);
            // A free first move and two quiet ones together cover all three of red's moves, so
            // nothing is left out and the answers must match, 0 included.
            Assert.Equal(exact, prover.CheckingMateLength(3, freeFirstMove: true, quietMoves: 2));
            prover.Load(fen);
            int checks = prover.CheckingMateLength(3, freeFirstMove: false);
            // A win by checks alone is a win, never a shorter one than the exact search allows.
            if (checks > 0) Assert.InRange(exact, 1, checks);
            if (checks > 0) found++;
        }
        // Without a single win by checks the range assertion above would never have run.
        Assert.True(found > 0);
    }

    [Theory]
    [InlineData("4k4/9/9/9/9/9/9/9/9/3K1C3 w", true)]      // king and lone cannon against a bare king
    [InlineData("3ak4/9/9/9/9/9/9/9/9/3K1C3 w", true)]     // ... or against king and advisor
    [InlineData("3ak4/9/9/9/9/9/9/9/4A4/3K1C3 w", false)]  // an advisor beside the cannon can screen it
    [InlineData("3k5/9/9/9/9/9/9/9/3c5/4KC3 w", true)]     // a lone cannon each
    [InlineData("4k4/9/9/9/4P4/9/9/9/9/3K5 w", false)]     // a pawn can still mate
    [InlineData("3ak4/9/9/9/9/9/9/9/9/3K5 w", true)]       // nothing left to mate with
    public void The_provers_bare_material_rule_is_the_rules_cores(string fen, bool bare)
    {
        using BoardState board = BruteForceMate.Board(fen);
        // The rules core is held to the expected value first, then the prover to the same one.
        // Both count bare material as a draw; if they differed on a position, the prover and the
        // brute force could disagree about its mates.
        Assert.Equal(bare, board._IsLightPiece());
        var prover = new MateProver(tableBits: 10);
        Assert.True(prover.Load(fen));
        Assert.Equal(bare, prover.IsBareMaterial());
    }

    [Fact]
    public void Export_prints_every_puzzle_of_the_prepared_file_as_its_source_has_it()
    {
        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["puzzles", "--export"], output));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        List<EndGame> rows = SourceRows();
        var expected = new List<string>();
        // Rebuilds the export from the source rows: levels in the order of the shipped settings,
        // rows in source order within a level's inclusive category range, numbered from 1 again
        // for each level.
        foreach (EndGameSetting.Setting s in EndGameSetting.Shipped().listLevel)
        {
            int number = 0;
            foreach (EndGame e in rows.Where(r => r.CatId >= s.cats[0] && r.CatId <= s.cats[1]))
                expected.Add($"{s.level}\t{++number}\t{e.Fen} - - 0 1\t{e.Solution}");
        }
        // The total is compared as well, so a row whose category lies outside the ranges of all
        // levels cannot drop out of both lists unnoticed.
        Assert.Equal(rows.Count, lines.Length);
        // The writer may end lines with a carriage return and a line feed; the split leaves the
        // former behind.
        Assert.Equal(expected, lines.Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void The_generated_category_table_is_the_one_the_sources_give()
    {
        PuzzleSource source = PuzzleSource.Parse(File.ReadAllText(Path.Combine(SourceFolder, PuzzleSource.FILE_NAME)));
        // The source folder is assets/db, two levels below the repository root.
        string root = Path.GetFullPath(Path.Combine(SourceFolder, "..", ".."));
        string committed = File.ReadAllText(Path.Combine(root, PuzzleCollectionWriter.SettingFile));
        // The committed file must equal the generated text character for character, so a hand
        // edit, or a source change without a new run of the generator, fails here.
        Assert.Equal(PuzzleCollectionWriter.SettingText(source, SourceRows()), committed);
        foreach (LevelSource l in source.Levels)
        {
            // The settings that Shipped returns must also agree with the source, both in category
            // range and in free range.
            EndGameSetting.Setting s = EndGameSetting.Shipped().Find(l.Level)!;
            Assert.Equal((l.FirstCat, l.LastCat, l.FreeFirst, l.FreeLast), (s.cats[0], s.cats[1], s.free[0], s.free[1]));
        }
    }

    [Fact]
    public void Vet_accepts_stored_puzzles_and_names_what_is_wrong_with_altered_ones()
    {
        var prover = new MateProver(tableBits: 18);
        // The length is fixed at 2, three plies, because the cuts below depend on it: two plies
        // end on a black move, and one ply claims a mate in 1 where the shortest is 2.
        ShippedPuzzle easy = shipped.Value.First(p => p.Level == END_GAME_LEVEL.EASY && Length(p) == 2);
        ShippedPuzzle medium = shipped.Value.First(p => p.Level == END_GAME_LEVEL.MEDIUM);
        Assert.Null(PuzzleVetter.Vet(prover, easy, 9));
        Assert.Null(PuzzleVetter.Vet(prover, medium, 9));

        Assert.Contains("does not belong", PuzzleVetter.Vet(prover, easy with { Level = END_GAME_LEVEL.HARD }, 9));
        Assert.Contains("does not end with a red move", PuzzleVetter.Vet(prover, easy with { Solution = [.. easy.Solution.Take(2)] }, 9));
        Assert.Contains("no forced mate in 1", PuzzleVetter.Vet(prover, easy with { Solution = [easy.Solution[0]] }, 9));

        // A first move that lets the mate go.
        Assert.True(prover.Load(medium.RawFen));
        // Takes the first legal move, in text order, after which red no longer wins within three
        // moves. First throws if every move wins.
        string loser = prover.LegalMovesInTextOrder().Select(Chuhan.Engine.Board.Move.ToText)
            .First(m => !prover.MoveWins(Chuhan.Engine.Board.Move.Parse(m), 3));
        Assert.Contains("lets the mate go", PuzzleVetter.Vet(prover, medium with { Solution = [loser, .. medium.Solution.Skip(1)] }, 9));
        // A move from a square to itself is well formed but not legal, so this reaches the
        // legality check and not a parse error.
        Assert.Contains("is not legal", PuzzleVetter.Vet(prover, medium with { Solution = ["a0a0", .. medium.Solution.Skip(1)] }, 9));

        // A black reply that gives up sooner than it must (the rest of the line no longer matters).
        ShippedPuzzle? weak = shipped.Value.Where(p => Length(p) >= 3).Select(p => WithWeakerReply(prover, p)).FirstOrDefault(p => p != null);
        Assert.NotNull(weak);
        Assert.Contains("gives up sooner", PuzzleVetter.Vet(prover, weak!, 9));
    }

    /// <summary>The puzzle with black's first reply swapped for one that is mated at once.</summary>
    private static ShippedPuzzle? WithWeakerReply(MateProver prover, ShippedPuzzle p)
    {
        prover.Load(p.RawFen);
        prover.Make(Chuhan.Engine.Board.Move.Parse(p.Solution[0]));
        // Each reply is made, tested for a red win in one move, and undone before the next is
        // tried or the method returns. The key move stays made, so the prover is left one ply into
        // the puzzle and the next call relies on its own Load.
        foreach (int r in prover.LegalMovesInTextOrder())
        {
            prover.Make(r);
            bool quick = prover.Wins(1);
            prover.Undo();
            // Only the second ply changes; the rest of the old line is kept, so the puzzle still
            // claims its old length.
            if (quick) return p with { Solution = [p.Solution[0], Chuhan.Engine.Board.Move.ToText(r), .. p.Solution.Skip(2)] };
        }
        return null;
    }

    /// <summary>
    /// Shared by the cheap-look test and by Generate. Its levels ask for 6 puzzles in categories 0
    /// to 1 and 2 puzzles in category 2.
    /// </summary>
    private static readonly PuzzleSource SmallSource = PuzzleSource.Parse("""
        search 4 | 0 | 20000 | 20000 | 200000
        level EASY | 0 | 1 | 1-2 | 6
        level MEDIUM | 2 | 2 | 1-1 | 2
        set R N | AA | 2
        set C N | AABB | 1
        """);

    /// <summary>
    /// Runs a new generator over the small source and flattens each row to one string, so that two
    /// runs compare by category, status, position and solution, and in order.
    /// </summary>
    private static List<string> Generate(int seed, int threads)
    {
        var g = new PuzzleGenerator(SmallSource, seed, threads);
        g.Run(20_000);
        return [.. PuzzleCollectionWriter.Rows(SmallSource, g.Accepted).Select(e => $"{e.CatId} {e.Status} {e.Fen} {e.Solution}")];
    }

    [Fact]
    public void A_seed_gives_the_same_puzzles_whatever_the_number_of_threads()
    {
        List<string> one = Generate(11, 1);
        // 6 easy and 2 medium puzzles make 8. The six are shared evenly by categories 0 and 1,
        // three each, and the two medium ones fall in category 2.
        Assert.Equal(8, one.Count);
        // With three threads candidates may finish in another order, and that must show neither in
        // the choice of puzzles nor in their order.
        Assert.Equal(one, Generate(11, 3));
        // A generator that ignored its seed would pass the comparison above, but not this one.
        Assert.NotEqual(one, Generate(12, 1));
        // Easier puzzles take the lower category ids.
        Assert.Equal(["0", "0", "0", "1", "1", "1", "2", "2"], one.Select(l => l.Split(' ')[0]));
    }

    /// <summary>
    /// In turn: a last category of 30, two levels that both claim category 3, an unknown piece X on
    /// the second line, and a level with no set to draw from. The message must name the fault.
    /// </summary>
    [Theory]
    [InlineData("set R | AA | 1\nlevel EASY | 0 | 30 | 1-2 | 5", "outside")]
    [InlineData("set R | AA | 1\nlevel EASY | 0 | 3 | 1-2 | 5\nlevel HARD | 3 | 4 | 1-2 | 5", "overlap")]
    [InlineData("level EASY | 0 | 3 | 1-2 | 5\nset R X | AA | 1", "line 2")]
    [InlineData("level EASY | 0 | 3 | 1-2 | 5", "no sets")]
    public void A_bad_source_is_refused_with_its_fault(string text, string fault)
    {
        FormatException e = Assert.Throws<FormatException>(() => PuzzleSource.Parse(text));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Mirroring swaps the files left and right, so a king on f9 goes to d9 and a rook on the e
    /// file stays. In these cases the key is whichever of the two texts sorts first by character
    /// code: 3k5 before 5k3, and 8R before R8.
    /// </summary>
    [Theory]
    [InlineData("3k5/9/9/9/9/9/9/9/4R4/4K4 w", "3k5/9/9/9/9/9/9/9/4R4/4K4 w")]
    [InlineData("5k3/9/9/9/9/9/9/9/4R4/4K4 w", "3k5/9/9/9/9/9/9/9/4R4/4K4 w")]
    [InlineData("4k4/9/9/9/9/9/9/9/R8/3K5 w", "4k4/9/9/9/9/9/9/9/8R/5K3 w")]
    public void Mirror_images_share_one_key(string fen, string key)
        => Assert.Equal(key, PuzzleGenerator.MirrorKey(fen));
}
