using System.Text.RegularExpressions;

namespace Trevanto.Assets.Tests;

/// <summary>
/// How each language writes: one word per game term, one register, its typography, and plural forms
/// wherever the game puts a count before a noun.
/// </summary>
public static partial class LanguageStyle
{
    /// <summary>A game term: the text of <paramref name="anchorKey"/> uses <paramref name="word"/>; no text uses a word of <paramref name="banned"/>.</summary>
    public sealed record Term(string name, string anchorKey, string word, string banned, params string[] exempt);

    /// <summary>
    /// The glossary per language. Character names (nameMale…, nameFemale…) and credits are exempt; a term
    /// also lists the keys where a banned word means something else.
    /// </summary>
    public static IReadOnlyDictionary<string, Term[]> Glossary { get; } = new Dictionary<string, Term[]>(StringComparer.Ordinal)
    {
        ["en"] =
        [
            new("guest", "tut04", "guest", @"\b(visitors?|customers?)\b"),
            new("joker", "tut05", "joker", @"\bwild ?cards?\b"),
            new("solitaire", "solitaireGameButton", "Solitaire", @"\bpatience\b"),
            new("time game", "timeGameButton", "Time game", @"\btimed game\b"),
            new("tutorial", "tutorialButton", "Tutorial", @"\bintroduction\b"),
        ],
        ["de"] =
        [
            new("guest", "tut04", "Gäste", @"\b(Besucher|Kunde|Kunden)\b"),
            new("solitaire", "solitaireGameButton", "Solitär", @"\bPatience\b"),
            new("tutorial", "tutorialButton", "Tutorial", @"\bEinführung\b"),
            new("help", "hint17", "Hilfe", @"\bTipp\w* (zeigt|gibt)\b"),
            new("rating", "ratingChange", "Wertung", @"\b(Bewertung|Rang): \{4\}"),
        ],
        ["fr"] =
        [
            new("guest", "tut04", "clients", @"\binvités? (allemands?|du café|de douze)\b"),
            new("solitaire", "solitaireGameButton", "Solitaire", @"\bréussite\b"),
            new("time game", "timeGameButton", "Contre la montre", @"\bpartie chrono\b"),
            new("rating", "ratingChange", "Cote", @"\b(Classement|Niveau) ?: \{4\}"),
        ],
        ["it"] =
        [
            new("guest", "tut04", "ospiti", @"\b(clienti|invitati)\b", "achievement_coffee_party_desc"),
            new("joker", "tut05", "jolly", @"\b[Jj]oker\b"),
            new("rating", "ratingChange", "Valutazione", @"\bLivello: \{4\}"),
        ],
        ["es"] =
        [
            new("guest", "tut04", "clientes", @"\binvitados?\b", "achievement_coffee_party_desc", "invitationReceivedMessage", "notifyInvitation"),
            new("joker", "noJokerReplacement", "comodín", @"\b[Jj]okers?\b"),
            new("rating", "ratingChange", "Valoración", @"\bNivel: \{4\}"),
        ],
        ["pt"] =
        [
            new("guest", "tut04", "clientes", @"\bconvidados?\b", "achievement_coffee_party_desc", "notifyInvitation"),
            new("joker", "tut05", "curinga", @"\b[Cc]oringas?\b"),
            new("solitaire", "solitaireGameButton", "Paciência", @"\b[Ss]olitário\b"),
            new("time game", "timeGameButton", "Contra o relógio", @"\b[Cc]ontra o tempo\b"),
            new("rating", "ratingChange", "Classificação", @"\bNível: \{4\}"),
        ],
        ["ru"] =
        [
            new("guest", "tut04", "гост", @"\b[Пп]осетител\w*"),
            new("help", "hint17", "Помощь", @"[Пп]одсказк\w* (покаж|подскаж)|«Подсказк"),
            new("hints", "optionsResetHints", "подсказки", @"\b[Сс]бросить советы\b"),
            new("rating", "ratingChange", "Рейтинг", @"\b(Уровень|Ранг): \{4\}"),
        ],
        ["ja"] =
        [
            new("guest", "tut04", "お客さん", "お客(?!さん)|ゲスト"),
            new("help", "hint17", "ヘルプ", "ヒントが最善手"),
        ],
        ["zh"] =
        [
            new("joker", "tut05", "小丑", "百搭"),
            new("solitaire", "solitaireGameButton", "单人模式", "接龙"),
            new("time game", "timeGameButton", "计时模式", "计时游戏"),
            new("rating", "ratingChange", "等级分", "积分"),
            new("help", "hint17", "帮助", "提示会告诉你|点提示|暂停、提示"),
        ],
    };

    /// <summary>Texts that break the glossary: the anchor without its word, or a banned variant.</summary>
    public static List<string> GlossaryProblems(string code, IReadOnlyDictionary<string, string> table)
    {
        var problems = new List<string>();
        foreach (var term in Glossary.GetValueOrDefault(code, []))
        {
            if (table.TryGetValue(term.anchorKey, out var anchor) && !anchor.Contains(term.word, StringComparison.Ordinal))
                problems.Add($"{term.anchorKey}: \"{term.name}\" is \"{term.word}\"");
            var banned = new Regex(term.banned, RegexOptions.CultureInvariant);
            foreach (var (key, text) in table)
            {
                if (IsExempt(key) || term.exempt.Contains(key))
                    continue;
                if (banned.Match(text) is { Success: true } m)
                    problems.Add($"{key}: \"{m.Value}\" for \"{term.name}\" (write \"{term.word}\")");
            }
        }
        return problems;
    }

    /// <summary>Words of the other register: Russian speaks to the player with ты, Portuguese (Brazilian) with você.</summary>
    public static IReadOnlyDictionary<string, string> OtherRegister { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        // Вы-imperatives and the polite pronoun (вы as a plural of ты, "you and your friends", is fine: "вы ходите").
        ["ru"] = @"\b(Завершите|Выиграйте|Заполните|Сыграйте|Держите|Обменяйте|Пройдите|Введите|Нажмите|Выберите|Подождите|Попробуйте|Проверьте|Ваш\w*|ваш\w*|Вас|вам|Вам)\b",
        // European Portuguese forms and tu.
        ["pt"] = @"\b(tu|teu|tua|teus|tuas|contigo|ficheiro\w*|[Ff]icheiro|ecrã|telemóvel|utilizador\w*|Escreve|Verifica|Escolhe|Olha|larga-o|demasiado|perde-se|[Pp]artilh\w+)\b|\b(está|estão|estás) a \w+r\b",
    };

    public static List<string> RegisterProblems(string code, IReadOnlyDictionary<string, string> table)
    {
        if (!OtherRegister.TryGetValue(code, out var pattern))
            return [];
        var other = new Regex(pattern, RegexOptions.CultureInvariant);
        return table.Where(t => !IsExempt(t.Key) && other.IsMatch(t.Value))
            .Select(t => $"{t.Key}: \"{other.Match(t.Value).Value}\" is not the register of the game").ToList();
    }

    /// <summary>
    /// Typography: French puts a no-break space before ? ! : ; and inside « »; German quotes „so“; Japanese
    /// and Chinese use full-width punctuation; no language breaks a line between × or = and its number.
    /// </summary>
    public static List<string> TypographyProblems(string code, IReadOnlyDictionary<string, string> table)
    {
        var problems = new List<string>();
        foreach (var (key, text) in table)
        {
            if (IsExempt(key) || IsAddress(key))
                continue;
            void check(Regex rule, string what)
            {
                if (rule.Match(text) is { Success: true } m)
                    problems.Add($"{key}: {what} at \"{Around(text, m.Index)}\"");
            }
            check(spaceAtSign(), "a breakable space between × or = and its number");
            check(dashStartsLine(), "a breakable space before a dash (a line would start with it)");
            switch (code)
            {
                case "fr":
                    check(frenchPlainSpace(), "a plain space (write a no-break space)");
                    check(frenchNoSpace(), "no space before ? ! ; (write a no-break space)");
                    check(frenchColon(), "no space before the colon (write a no-break space)");
                    break;
                case "de":
                    check(germanQuote(), "a quote that is not „…“");
                    break;
                case "ja":
                case "zh":
                    check(halfWidthPunctuation(), "half-width punctuation by a CJK character (write it full-width)");
                    break;
            }
        }
        return problems;
    }

    /// <summary>Skill labels stand alone on buttons and lists: they start with a capital where the script has them.</summary>
    public static List<string> SkillLabelProblems(IReadOnlyDictionary<string, string> table) =>
        table.Where(t => t.Key.StartsWith("skill_", StringComparison.Ordinal) && char.IsLower(t.Value[0]))
            .Select(t => t.Key + ": \"" + t.Value + "\" starts in lower case").ToList();

    /// <summary>The counts the game puts into each text of a count before a noun.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<long>> CountedKeys { get; } = new Dictionary<string, IReadOnlyList<long>>(StringComparer.Ordinal)
    {
        ["scoreLabel"] = Range(0, 2000),
        ["dateMinutes"] = Range(2, 59),
        ["dateHours"] = Range(2, 23),
        ["dateDays"] = Range(2, 6),
        ["dateWeeks"] = Range(2, 5),
        ["dateMonths"] = Range(2, 240),
        ["coachChance"] = Range(1, 200),
    };

    /// <summary>Plural forms the counts need by the language's CLDR rules but the table lacks.</summary>
    public static List<string> PluralProblems(string code, IReadOnlyDictionary<string, string> table)
    {
        var problems = new List<string>();
        foreach (var (key, counts) in CountedKeys)
        {
            foreach (var category in PluralRules.CategoriesOf(code, counts))
            {
                if (!table.ContainsKey(key + "_" + category))
                {
                    var n = counts.First(c => PluralRules.Category(code, c) == category);
                    problems.Add($"{key}_{category}: missing (the \"{category}\" form, for {n})");
                }
            }
        }
        return problems;
    }

    private static long[] Range(long from, long to) => Enumerable.Range((int)from, (int)(to - from + 1)).Select(i => (long)i).ToArray();

    private static bool IsExempt(string key) =>
        key.StartsWith("nameMale", StringComparison.Ordinal) || key.StartsWith("nameFemale", StringComparison.Ordinal) || key.StartsWith("credits", StringComparison.Ordinal);

    private static bool IsAddress(string key) => key.Contains("URL", StringComparison.Ordinal) || key == "supportEmailAddress";

    private static string Around(string text, int at) => text.Substring(Math.Max(0, at - 12), Math.Min(text.Length, at + 12) - Math.Max(0, at - 12)).Replace('\n', '/');

    [GeneratedRegex(@"[×=] \d|\d [×=]")]
    private static partial Regex spaceAtSign();

    [GeneratedRegex(@"\S [—–] ")]
    private static partial Regex dashStartsLine();

    [GeneratedRegex(@" [?!:;]|« | »")]
    private static partial Regex frenchPlainSpace();

    [GeneratedRegex(@"[\p{L}\p{N}»)][?!;]")]
    private static partial Regex frenchNoSpace();

    [GeneratedRegex(@"\p{L}:(\s|$)")]
    private static partial Regex frenchColon();

    [GeneratedRegex("\"|«|»|(?<!„[^“]*)“")]
    private static partial Regex germanQuote();

    [GeneratedRegex(@"[\p{IsCJKUnifiedIdeographs}\p{IsHiragana}\p{IsKatakana}]([!?:;,()]|\.(?![a-z]))|[!?:;,.()][\p{IsCJKUnifiedIdeographs}\p{IsHiragana}\p{IsKatakana}]|\}\(|\)\{")]
    private static partial Regex halfWidthPunctuation();
}
