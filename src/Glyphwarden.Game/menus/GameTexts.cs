/*
 * Holds interface texts as a row-per-key list and turns it, when the type is initialised, into one
 * read-only dictionary per language. Lookups go through Find, which needs an exact, case-sensitive
 * match of language code and key and returns null otherwise. Get builds on it in three steps: the
 * language from LanguageDetect, then English, then the key itself, so a missing text shows up on
 * screen as its key instead of raising an error. Placeholders such as {0} come back unfilled, and
 * putting values in them is left to the caller.
 */
using System.Collections.ObjectModel;

namespace Glyphwarden.Menus;

/// <summary>
/// The game's own interface texts in the four languages, beside the translation table of
/// <see cref="Constans"/> (which holds the original keys only): the desktop's Quit and New Game
/// question, the options captions, the information panel, the message form, the clipboard note,
/// the pause panel's map and the end panel's record. <see cref="Constans.GetTranslation"/> looks
/// here for a key its own table does not hold.
/// </summary>
public static class GameTexts
{
    /// <summary>Language code to (key to text); built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Table = Build();

    /// <summary>Every key of this table, in table order.</summary>
    public static IReadOnlyList<string> Keys => Table["en"].Keys.ToList();

    /// <summary>The text of an own key in a language; null when the language or the key is not here.</summary>
    public static string? Find(string language, string key) =>
        Table.TryGetValue(language, out var texts) && texts.TryGetValue(key, out var text) ? text : null;

    /// <summary>The text of an own key in the current language, English where the language has no table.</summary>
    public static string Get(string key) =>
        Find(LanguageDetect.GetLanguage(), key) ?? Find(LanguageDetect.Fallback, key) ?? key;

    /// <summary>
    /// Turns the rows, which are easy to edit with a key's translations side by side, into the
    /// shape lookups need: language first, then key. It runs from the initialiser of Table, so an
    /// exception here surfaces as a TypeInitializationException and makes the whole class unusable,
    /// not just one text. A new row therefore needs a key not used before and one text for each
    /// entry of Constans.Languages, in that order. Nothing checks that a text is in the right
    /// column: two swapped translations load without complaint and show in the wrong language.
    /// Placeholder numbers should also mean the same in each column of a row.
    /// </summary>
    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Build()
    {
        // One row per key, the texts in the order of Constans.Languages: en, pl, ru, de.
        string[][] rows =
        [
            ["quit", "Quit", "Wyjdź", "Выход", "Beenden"],
            ["yes", "Yes", "Tak", "Да", "Ja"],
            ["no", "No", "Nie", "Нет", "Nein"],
            ["new_game_question", "Start a new game? The stored adventure will be lost.", "Zacząć nową grę? Zapisana przygoda przepadnie.", "Начать новую игру? Сохранённое приключение будет потеряно.", "Ein neues Spiel beginnen? Das gespeicherte Abenteuer geht verloren."],
            ["info", "Info", "Informacje", "Инфо", "Info"],
            ["info_text", "Steer the glyph warden room by room: keys open doors of their colour, scrolls raise the score. Your progress is kept as you play.", "Prowadź strażnika glifów komnata po komnacie: klucze otwierają drzwi swojego koloru, zwoje podnoszą wynik. Postęp zapisuje się w trakcie gry.", "Ведите стража глифов из комнаты в комнату: ключи открывают двери своего цвета, свитки повышают счёт. Прогресс сохраняется по ходу игры.", "Führe den Glyphenwächter von Raum zu Raum: Schlüssel öffnen Türen ihrer Farbe, Schriftrollen erhöhen die Punktzahl. Dein Fortschritt wird beim Spielen gespeichert."],
            ["info_ankhs", "Ankhs left in the room: take the last and its floors vanish.", "Ankhy w komnacie: zabierz ostatni, a jej podłogi znikną.", "Анкхи в комнате: возьмите последний, и полы исчезнут.", "Ankhs im Raum: nimm das letzte, und seine Böden verschwinden."],
            ["privacy_policy", "Privacy policy", "Polityka prywatności", "Приватность", "Datenschutz"],
            ["more_games", "More games", "Więcej gier", "Другие игры", "Weitere Spiele"],
            ["other_game_1", "Game 1", "Gra 1", "Игра 1", "Spiel 1"],
            ["other_game_2", "Game 2", "Gra 2", "Игра 2", "Spiel 2"],
            ["other_game_3", "Game 3", "Gra 3", "Игра 3", "Spiel 3"],
            ["other_game_4", "Game 4", "Gra 4", "Игра 4", "Spiel 4"],
            ["other_game_5", "Game 5", "Gra 5", "Игра 5", "Spiel 5"],
            ["music", "Music", "Muzyka", "Музыка", "Musik"],
            ["sound", "Sound", "Dźwięki", "Звуки", "Töne"],
            ["sfx_on", "SFX: On", "Efekty: wł.", "Эффекты: вкл.", "Effekte: an"],
            ["sfx_off", "SFX: Off", "Efekty: wył.", "Эффекты: выкл.", "Effekte: aus"],
            ["copied_to_clipboard", "Copied to the clipboard", "Skopiowano do schowka", "Скопировано в буфер обмена", "In die Zwischenablage kopiert"],
            ["clipboard_failed", "The clipboard cannot be used here", "Schowek jest tu niedostępny", "Буфер обмена здесь недоступен", "Die Zwischenablage ist hier nicht nutzbar"],
            ["write_to_us", "Write to us", "Napisz do nas", "Напишите нам", "Schreib uns"],
            ["email", "Your e-mail (optional)", "Twój e-mail (opcjonalnie)", "Ваш e-mail (необязательно)", "Deine E-Mail (freiwillig)"],
            ["message", "Your message", "Twoja wiadomość", "Ваше сообщение", "Deine Nachricht"],
            ["send", "Send", "Wyślij", "Отправить", "Senden"],
            ["message_sent", "Sent. Thank you!", "Wysłano. Dziękujemy!", "Отправлено. Спасибо!", "Gesendet. Danke!"],
            ["no_connection", "No connection: the message cannot be sent now.", "Brak połączenia: nie można teraz wysłać wiadomości.", "Нет связи: сообщение сейчас не отправить.", "Keine Verbindung: die Nachricht kann jetzt nicht gesendet werden."],
            ["loading", "Loading...", "Ładowanie...", "Загрузка...", "Laden..."],
            ["rooms_visited", "Rooms visited", "Odwiedzone komnaty", "Посещённые комнаты", "Besuchte Räume"],
            ["record_time", "Time", "Czas", "Время", "Zeit"],
            ["record_deaths", "Deaths", "Śmierci", "Смерти", "Tode"],
            ["record_score", "Score", "Wynik", "Счёт", "Punkte"],
            ["record_scrolls", "Scrolls", "Zwoje", "Свитки", "Schriftrollen"],
            ["record_diamonds", "Diamonds", "Diamenty", "Алмазы", "Diamanten"],
            ["controls", "Controls", "Sterowanie", "Управление", "Steuerung"],
            ["control_left", "Left", "W lewo", "Влево", "Links"],
            ["control_right", "Right", "W prawo", "Вправо", "Rechts"],
            ["control_up", "Up, climb", "W górę", "Вверх", "Hoch"],
            ["control_down", "Down", "W dół", "Вниз", "Runter"],
            ["control_jump", "Jump", "Skok", "Прыжок", "Springen"],
            ["control_virtual_jump", "Jump 2", "Skok 2", "Прыжок 2", "Springen 2"],
            ["control_pause", "Pause", "Pauza", "Пауза", "Pause"],
            ["keyboard", "Keyboard", "Klawiatura", "Клавиатура", "Tastatur"],
            ["gamepad", "Gamepad", "Pad", "Геймпад", "Gamepad"],
            ["reset_controls", "Reset to defaults", "Przywróć domyślne", "По умолчанию", "Zurücksetzen"],
            ["controls_reset_done", "Default controls restored", "Przywrócono domyślne sterowanie", "Восстановлено управление по умолчанию", "Standardsteuerung wiederhergestellt"],
            ["controls_how", "Choose a slot, then press the key or button", "Wybierz pole, potem naciśnij klawisz lub przycisk", "Выберите поле и нажмите клавишу или кнопку", "Feld wählen, dann Taste oder Knopf drücken"],
            ["press_key", "Press a key (Esc: cancel)", "Naciśnij klawisz (Esc: anuluj)", "Нажмите клавишу (Esc: отмена)", "Taste drücken (Esc: Abbruch)"],
            ["press_button", "Press a gamepad button (B: cancel)", "Naciśnij przycisk pada (B: anuluj)", "Нажмите кнопку геймпада (B: отмена)", "Gamepad-Knopf drücken (B: Abbruch)"],
            ["binding_reserved", "{0} cannot be bound", "{0} nie może być przypisany", "{0} нельзя назначить", "{0} ist nicht belegbar"],
            ["binding_taken", "{0} is already used for: {1}", "{0} jest już przypisany: {1}", "{0} уже занята: {1}", "{0} ist schon belegt: {1}"],
            ["timer_on", "Timer: on", "Stoper: wł.", "Таймер: вкл.", "Stoppuhr: an"],
            ["timer_off", "Timer: off", "Stoper: wył.", "Таймер: выкл.", "Stoppuhr: aus"],
            ["timer_room", "Room", "Komnata", "Комната", "Raum"],
            ["timer_total", "Total", "Razem", "Всего", "Gesamt"],
            ["best_time", "Best time", "Najlepszy czas", "Лучшее время", "Bestzeit"],
            ["best_rooms_sum", "Rooms' bests", "Najlepsze komnaty", "Лучшие комнаты", "Beste Räume"],
            ["hint_jump", "{0}: jump", "{0}: skok", "{0}: прыжок", "{0}: springen"],
            ["hint_ladder", "{0} {1}: climb", "{0} {1}: wspinaczka", "{0} {1}: лезть", "{0} {1}: klettern"],
            ["hint_rope", "{0} {1}: climb, {2}: let go", "{0} {1}: wspinaczka, {2}: puść", "{0} {1}: лезть, {2}: отпустить", "{0} {1}: klettern, {2}: loslassen"],
            ["hint_slide", "{0} into the slide: it carries you down", "{0} na zjeżdżalnię: zniesie cię w dół", "{0} на горку: она спустит вниз", "{0} auf die Rutsche: sie trägt dich hinab"],
            ["store_memory_only", "Progress cannot be saved on this computer's disk: this game is kept only until you quit.", "Nie można zapisać postępu na dysku: ta gra zostanie zachowana tylko do wyjścia.", "Прогресс нельзя сохранить на диске: эта игра сохранится только до выхода.", "Der Fortschritt kann nicht auf der Festplatte gespeichert werden: dieses Spiel bleibt nur bis zum Beenden erhalten."],
            ["store_read_only", "The saved adventure can be continued, but new progress cannot be saved: its folder cannot be written.", "Zapisaną przygodę można kontynuować, ale nowego postępu nie da się zapisać: folderu nie można zapisywać.", "Сохранённое приключение можно продолжить, но новый прогресс не сохранится: папка недоступна для записи.", "Das gespeicherte Abenteuer kann fortgesetzt werden, aber neuer Fortschritt wird nicht gespeichert: sein Ordner ist schreibgeschützt."],
        ];
        // An ordered dictionary keeps the languages in the sequence of Constans.Languages when the
        // table is enumerated. Ordinal comparison matches codes character by character, so "en" is
        // found and "EN" is not; a code stored for the player has to be spelled exactly as in that
        // list, or Get falls back to English.
        var languages = new OrderedDictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        // The list of languages drives the loop, not the width of the rows. With the four
        // languages, l runs from 0 to 3 and reads columns 1 to 4. Adding a fifth language without
        // a fifth text in the rows makes row[5] fail on the first row, while a surplus text at the
        // end of a row is silently ignored.
        for (var l = 0; l < Constans.Languages.Count; l++)
        {
            // Each language gets its own dictionary, filled in row order. That order is visible
            // outside: Keys lists the English table as it was filled, so moving a row moves its
            // key there too. A plain Dictionary would not promise this.
            var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            // Column 0 is the key, hence the + 1. For l = 2, which is "ru", the row for "yes"
            // gives row[3], "Да", stored under "yes"; for l = 0 the same row gives row[1], "Yes".
            // Add is used instead of the indexer so that a repeated key throws an
            // ArgumentException at once, where an assignment would quietly let the later row
            // replace the earlier one.
            foreach (var row in rows) table.Add(row[0], row[l + 1]);
            // Wrapping the inner table matters as much as wrapping the outer one: without it a
            // caller could cast a language's table back to a dictionary that can be changed and
            // alter texts for the whole game. Keys depends on the code "en" being among those
            // added here, and throws a KeyNotFoundException without it.
            languages.Add(Constans.Languages[l], new ReadOnlyDictionary<string, string>(table));
        }
        // The wrapper is a view over the dictionary, not a copy. It stays constant because the
        // only direct references to the inner collections are locals of this method, which end
        // here. Code that kept one of them in a field could still change what Table shows.
        return new ReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>(languages);
    }
}
