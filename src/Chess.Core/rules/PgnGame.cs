using System.Globalization;
using System.Text;
using Chess.Core.Text;

namespace Chess.Core.Rules;

/// <summary>
/// One game as a Portable Game Notation record: its tag pairs (the seven-tag roster first), its moves in SAN,
/// the comments between them and its result. Written in the export form (escaped tag values, move numbers,
/// lines of at most <see cref="LineLength"/> characters broken between tokens); read from the import form
/// (comments kept, numeric annotations, move suffixes such as "!?", variations and escape lines skipped).
/// A match's move log becomes a record and a record's moves a log through <see cref="MoveLog"/>.
/// </summary>
public sealed class PgnGame
{
    /// <summary>The tags every record carries, in this order.</summary>
    public static readonly string[] SevenTagRoster = ["Event", "Site", "Date", "Round", "White", "Black", "Result"];
    /// <summary>The longest line a written record has.</summary>
    public const int LineLength = 79;

    /// <summary>The tag pairs in the order they are written, the roster first.</summary>
    public readonly List<KeyValuePair<string, string>> Tags = [];
    /// <summary>The moves in SAN, White's first unless the record starts from a position with Black to move.</summary>
    public readonly List<string> Moves = [];
    /// <summary>Comments and the number of half-moves before each (0: before the first move).</summary>
    public readonly List<(int afterMoves, string text)> Comments = [];

    /// <summary>A record with the roster's unknown values: "?", the date "????.??.??" and the result "*".</summary>
    public PgnGame()
    {
        foreach (string tag in SevenTagRoster)
            this[tag] = tag switch { "Date" => "????.??.??", "Result" => "*", _ => "?" };
    }

    /// <summary>A tag's value, null when the record has none; setting null removes the tag.</summary>
    public string? this[string tag]
    {
        get => Tags.FindIndex(t => t.Key == tag) is int i and >= 0 ? Tags[i].Value : null;
        set
        {
            int i = Tags.FindIndex(t => t.Key == tag);
            if (value is null)
            {
                if (i >= 0) Tags.RemoveAt(i);
            }
            else if (i >= 0) Tags[i] = new(tag, value);
            else Tags.Add(new(tag, value));
        }
    }

    /// <summary>The result: "1-0", "0-1", "1/2-1/2" or "*" (unknown, unfinished or void).</summary>
    public string Result
    {
        get => this["Result"] ?? "*";
        set => this["Result"] = value;
    }

    /// <summary>The termination marker of a result: "*" for a void match.</summary>
    public static string Score(MatchResult result) => result.kind switch
    {
        ResultKind.Decided => result.bWhiteWins ? "1-0" : "0-1",
        ResultKind.Draw => "1/2-1/2",
        _ => "*",
    };

    /// <summary>
    /// What the match's result dialog says of the result, on one line in English: "Black wins. White loses his
    /// King"; <paramref name="sideToMove"/> fills the name of the side left without a move.
    /// </summary>
    public static string Ending(MatchResult result, bool sideToMove)
    {
        var message = result.kind switch
        {
            ResultKind.Void => csText.Type.DLG_NOGAME,
            ResultKind.Draw => csText.Type.DLG_DRAW,
            _ when result.how == ResultHow.Score => result.bWhiteWins ? csText.Type.DLG_CHOWIN_BYSCORE : csText.Type.DLG_HANWIN_BYSCORE,
            _ => result.bWhiteWins ? csText.Type.DLG_CHOWIN : csText.Type.DLG_HANWIN,
        };
        var reason = result.kind == ResultKind.Void ? csText.Type.NONE : MatchOutcome.Reason(result.type);
        string side = csText.txtRscEN[(int)csText.Type.RL_SIDE].Split('/')[sideToMove ? 0 : 1];
        string text = english(message) + (reason == csText.Type.NONE ? "" : string.Format(CultureInfo.InvariantCulture, english(reason), side));
        var lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < lines.Length - 1; i++)
            if (!".,!?".Contains(lines[i][^1])) lines[i] += ".";
        return string.Join(" ", lines);

        static string english(csText.Type key) => csText.txtRscEN[(int)key];
    }

    // ---- move logs ----

    /// <summary>
    /// The record of a match from its move log, played from the start under the rule version: its moves in
    /// SAN and its result, either the one given (an ending the log does not show: a give-up, a timeout, an
    /// agreed draw) or the log's own. The ending follows the last move as a comment; a last pawn move whose
    /// promotion was never chosen is left out and said so. The roster's names, date and the like are the caller's to set.
    /// </summary>
    public static bool TryFromMoveLog(string log, int ruleVersion, MatchResult? result, out PgnGame game, out string error)
    {
        game = new PgnGame();
        var played = new MoveLog(ruleVersion);
        if (!played.PlayAll(log, out error)) return false;
        game.Moves.AddRange(played.san);
        if (played.idPromotion >= 0)
            game.Comments.Add((game.Moves.Count, "The last move, a pawn to the last rank, has no promotion."));
        if ((result ?? played.result) is { } r)
        {
            game.Result = Score(r);
            game.Comments.Add((game.Moves.Count, Ending(r, played.position.GetPlayerSide())));
        }
        return true;
    }

    /// <summary>
    /// Plays the record's moves from the start position under the rule version (a move that leaves the own
    /// king attacked is allowed, as a match with the check alarm off plays it); false with an error naming the
    /// first move that cannot be played. The log is then the played move log.
    /// </summary>
    public bool TryPlay(int ruleVersion, out MoveLog log, out string error)
    {
        log = new MoveLog(ruleVersion);
        if (this["FEN"] is { } fen && fen != FenNotation.Start)
        {
            error = "a move log starts from the start position, not from " + fen;
            return false;
        }
        for (int i = 0; i < Moves.Count; i++)
            if (!log.PlaySan(Moves[i], out error))
            {
                error = $"move {i / 2 + 1}{(i % 2 == 0 ? "." : "...")} {error}";
                return false;
            }
        error = "";
        return true;
    }

    // ---- writing ----

    /// <summary>The record in the export form, ended by an empty line.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        foreach (string tag in SevenTagRoster) writeTag(sb, tag, this[tag] ?? "?");
        foreach (var (tag, value) in Tags)
            if (!SevenTagRoster.Contains(tag)) writeTag(sb, tag, value);
        sb.Append('\n');

        var (number, blackFirst) = firstMove();
        var line = new StringBuilder();
        bool numberBlack = true; // a Black move needs its number after a comment and at the start
        int comment = 0;
        for (int i = 0; i <= Moves.Count; i++)
        {
            for (; comment < Comments.Count && Comments[comment].afterMoves == i; comment++)
            {
                foreach (string word in ("{" + Comments[comment].text.Replace('}', ')') + "}").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    add(word);
                numberBlack = true;
            }
            if (i == Moves.Count) break;
            bool black = (i % 2 == 1) != blackFirst;
            int moveNumber = number + (i + (blackFirst ? 1 : 0)) / 2;
            if (!black) add($"{moveNumber}. {Moves[i]}");
            else add(numberBlack ? $"{moveNumber}... {Moves[i]}" : Moves[i]);
            numberBlack = false;
        }
        add(Result);
        sb.Append(line).Append("\n\n");
        return sb.ToString();

        void add(string token)
        {
            if (line.Length > 0 && line.Length + 1 + token.Length > LineLength)
            {
                sb.Append(line).Append('\n');
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(token);
        }
    }

    // The number of the first move and whether Black makes it, from the position the record starts from.
    private (int number, bool blackFirst) firstMove()
    {
        var f = (this["FEN"] ?? FenNotation.Start).Split(' ');
        int number = f.Length == 6 && int.TryParse(f[5], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;
        return (number, f.Length > 1 && f[1] == "b");
    }

    private static void writeTag(StringBuilder sb, string tag, string value) =>
        sb.Append('[').Append(tag).Append(" \"").Append(value.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\"]\n");

    // ---- reading ----

    /// <summary>Reads a record holding exactly one game.</summary>
    public static bool TryRead(string text, out PgnGame game, out string error)
    {
        game = new PgnGame();
        if (!TryReadAll(text, out var games, out error)) return false;
        if (games.Count != 1)
        {
            error = $"the record holds {games.Count} games, not one";
            return false;
        }
        game = games[0];
        return true;
    }

    /// <summary>Reads every game of a record; false with an error naming the line of the first fault.</summary>
    public static bool TryReadAll(string text, out List<PgnGame> games, out string error)
    {
        games = [];
        error = "";
        var reader = new Reader(text);
        while (true)
        {
            reader.SkipSpace();
            if (reader.AtEnd) return true;
            if (!reader.ReadGame(out var game, out error)) return false;
            games.Add(game);
        }
    }

    private sealed class Reader(string text)
    {
        private int at;

        public bool AtEnd => at >= text.Length;

        private int lineNumber => text.AsSpan(0, Math.Min(at, text.Length)).Count('\n') + 1;

        private bool fail(out string error, string message)
        {
            error = $"line {lineNumber}: {message}";
            return false;
        }

        // Blanks, line ends and escape lines (a '%' at the start of a line).
        public void SkipSpace()
        {
            while (at < text.Length)
            {
                char c = text[at];
                if (c == '%' && (at == 0 || text[at - 1] == '\n'))
                    while (at < text.Length && text[at] != '\n') at++;
                else if (char.IsWhiteSpace(c)) at++;
                else break;
            }
        }

        public bool ReadGame(out PgnGame game, out string error)
        {
            game = new PgnGame();
            game.Tags.Clear();
            error = "";
            // Tag pairs.
            while (true)
            {
                SkipSpace();
                if (at >= text.Length || text[at] != '[') break;
                at++;
                SkipSpace();
                int start = at;
                while (at < text.Length && (char.IsLetterOrDigit(text[at]) || text[at] == '_')) at++;
                string name = text[start..at];
                if (name.Length == 0) return fail(out error, "a tag without a name");
                SkipSpace();
                if (!readString(out string value, out error)) return false;
                SkipSpace();
                if (at >= text.Length || text[at] != ']') return fail(out error, $"tag {name} is not closed by ']'");
                at++;
                game[name] = value;
            }
            string? result = game["Result"];
            foreach (string tag in SevenTagRoster)
                game[tag] ??= tag == "Result" ? "*" : "?";

            // Movetext, up to the termination marker.
            while (true)
            {
                SkipSpace();
                if (at >= text.Length) return fail(out error, "the game has no result at its end");
                char c = text[at];
                if (c == '{')
                {
                    int end = text.IndexOf('}', at + 1);
                    if (end < 0) return fail(out error, "a comment is not closed by '}'");
                    string comment = string.Join(" ", text[(at + 1)..end].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
                    game.Comments.Add((game.Moves.Count, comment));
                    at = end + 1;
                }
                else if (c == ';')
                {
                    int end = text.IndexOf('\n', at);
                    game.Comments.Add((game.Moves.Count, text[(at + 1)..(end < 0 ? text.Length : end)].Trim()));
                    at = end < 0 ? text.Length : end;
                }
                else if (c == '(')
                {
                    if (!skipVariation(out error)) return false;
                }
                else if (c == ')') return fail(out error, "')' without a variation");
                else if (c == '[') return fail(out error, "a tag pair inside the moves");
                else if (c == '$')
                {
                    at++;
                    int start = at;
                    while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
                    if (at == start) return fail(out error, "'$' without the number of an annotation");
                }
                else
                {
                    int start = at;
                    while (at < text.Length && !char.IsWhiteSpace(text[at]) && "{};()[]$".IndexOf(text[at]) < 0) at++;
                    string token = text[start..at];
                    if (token is "1-0" or "0-1" or "1/2-1/2" or "*")
                    {
                        if (result is not null && token != result) return fail(out error, $"the game ends in {token} but its Result tag says {result}");
                        game.Result = token;
                        return true;
                    }
                    // A move number ("12.", "12...") may stand glued to its move ("12.e4").
                    int digits = 0;
                    while (digits < token.Length && char.IsAsciiDigit(token[digits])) digits++;
                    if (digits > 0 && digits < token.Length && token[digits] == '.')
                        token = token[digits..].TrimStart('.');
                    else if (digits == token.Length) return fail(out error, $"'{token}' is neither a move nor a result");
                    token = token.TrimEnd('!', '?');
                    if (token.Length > 0) game.Moves.Add(token);
                }
            }
        }

        private bool readString(out string value, out string error)
        {
            value = "";
            if (at >= text.Length || text[at] != '"') return fail(out error, "a tag value that is not a quoted string");
            var sb = new StringBuilder();
            for (at++; at < text.Length; at++)
            {
                char c = text[at];
                if (c == '"')
                {
                    at++;
                    value = sb.ToString();
                    error = "";
                    return true;
                }
                if (c == '\\' && at + 1 < text.Length && text[at + 1] is '"' or '\\') c = text[++at];
                else if (c == '\n') break;
                sb.Append(c);
            }
            return fail(out error, "a tag value is not closed by '\"'");
        }

        // A variation, with the variations and comments inside it.
        private bool skipVariation(out string error)
        {
            int depth = 0;
            for (; at < text.Length; at++)
            {
                char c = text[at];
                if (c == '{')
                {
                    int end = text.IndexOf('}', at + 1);
                    if (end < 0) break;
                    at = end;
                }
                else if (c == ';')
                {
                    int end = text.IndexOf('\n', at);
                    if (end < 0) break;
                    at = end;
                }
                else if (c == '(') depth++;
                else if (c == ')' && --depth == 0)
                {
                    at++;
                    error = "";
                    return true;
                }
            }
            return fail(out error, "a variation is not closed by ')'");
        }
    }
}
