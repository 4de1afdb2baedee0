using System.Collections.ObjectModel;

namespace Glyphwarden.Menus;

/// <summary>
/// The interface texts in the game's four languages, and their lookup in the current language.
/// </summary>
public static class Constans
{
    /// <summary>The interface languages, in table order.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "pl", "ru", "de"];

    /// <summary>The translation keys every language holds, in table order.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "congrats", "rate_game", "dont_rate_game", "continue", "home_page", "play", "new_game", "options",
        "best_players", "share", "paused", "click_to_change_name", "change_name", "change_name_desc", "SAVE",
    ];

    /// <summary>Language code to (translation key to text); built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> TRANSLATIONS = Build();

    /// <summary>
    /// The text of <paramref name="key"/> in the current language: "" when that language lacks the
    /// key, null when the current language has no table at all (labels then keep their scene text).
    /// The game's own keys come from <see cref="GameTexts"/>, kept apart from this table.
    /// </summary>
    public static string? GetTranslation(string key)
    {
        var language = LanguageDetect.GetLanguage();
        if (!TRANSLATIONS.TryGetValue(language, out var table)) return null;
        return table.TryGetValue(key, out var text) ? text : GameTexts.Find(language, key) ?? "";
    }

    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Build()
    {
        // One row per key, the texts in the order of Languages.
        string[][] rows =
        [
            [
                "congrats",
                "Congratulations!\n\nYou have beaten the two levels of the game! \n\nI'm working on the next levels and you'll soon be able to continue your adventure by exploring the next level chambers.\n\nIf you liked the game, please rate it 5 stars (and maybe write a comment) - this would be very helpful in promoting my game.",
                "Gratulacje!\n\nPokonałeś dwa poziomy gry! \n\nPracuję nad kolejnymi poziomami i już niedługo będziesz mógł kontynuować przygodę zwiedzając komnaty kolejnego poziomu.\n\nJeżeli spodobała Ci się gra, oceń ją proszę na 5 gwiazdek  (i może napisz jakiś komentarz) - pomogło by to bardzo w promocji mojej gry.",
                "Поздравляю!\n\nВы победили два уровня игры!\n\nЯ работаю над следующими уровнями, и вскоре вы сможете продолжить свое приключение, исследуя комнаты следующего уровня.\n\nЕсли вам понравилась игра, оцените ее на 5 звезд (и, возможно, напишите комментарий) - это было бы очень полезно для продвижения моей игры.",
                "Herzlichen Glückwunsch!\n\nDu hast die beiden Levels des Spiels besiegt!\n\nIch arbeite an den nächsten Levels und du wirst bald in der Lage sein, dein Abenteuer fortzusetzen, indem du die nächsten Levels erkundest.\n\nWenn Ihnen das Spiel gefallen hat, bewerten Sie es bitte mit 5 Sternen (und schreiben Sie vielleicht einen Kommentar) - das wäre sehr hilfreich bei der Bewerbung meines Spiels.",
            ],
            ["rate_game", "Rate the game!", "Oceń grę!", "Оценка игры!", "Bewerten Sie das Spiel!"],
            ["dont_rate_game", "I don't think so...", "Raczej nie...", "Я так не думаю...", "Ich glaube nicht..."],
            ["continue", "Continue", "Kontynuuj", "Продолжить", "Weitermachen"],
            ["home_page", "Home screen", "Ekran główny", "Главный экран", "Startbildschirm"],
            ["play", "Play!", "Graj!", "Играй!", "Spielt!"],
            ["new_game", "New Game", "Nowa gra", "Новая игра", "Neues Spiel"],
            ["options", "Options", "Opcje", "возможности", "Optionen"],
            ["best_players", "Best Players", "Najlepsi gracze", "Лучшие игроки!", "Die besten Spieler!"],
            ["share", "Share Game", "Udostępnij grę", "Поделиться игрой", "Ein Spiel teilen"],
            ["paused", "Paused", "Pauza", "Пауза", "Pause"],
            ["click_to_change_name", "Click here to change your name!", "Kliknij tutaj aby zmienić imię", "Нажмите здесь, чтобы изменить свое имя", "Klicken Sie hier, um Ihren Namen zu ändern"],
            ["change_name", "Change your name", "Zmień swoje imię", "Измени свое имя", "Ändern Sie Ihren Namen"],
            ["change_name_desc", "Max 20 characters. Letters and numbers only.", "Maks 20 znaków. Tylko litery i cyfry", "До 20 символов. Только буквы и цифры", "Bis zu 20 Zeichen Nur Buchstaben und Zahlen"],
            ["SAVE", "SAVE", "ZAPISZ", "записывать", "SPAREN"],
        ];

        // Ordered tables, so that walking them gives the languages and keys in table order.
        var languages = new OrderedDictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        for (var l = 0; l < Languages.Count; l++)
        {
            var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var row in rows) table.Add(row[0], row[l + 1]);
            languages.Add(Languages[l], new ReadOnlyDictionary<string, string>(table));
        }
        return new ReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>(languages);
    }
}
