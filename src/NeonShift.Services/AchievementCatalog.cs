/*
 * Builds the achievement list that GamesDatabase writes into its tables each time it opens a file.
 * A private table of names and texts is turned once, when the class is first used, into
 * definitions whose identifier comes from GPServices, whose order is the enum's numeric value and
 * whose step count comes from GamesCatalogue. From then on the screens read the database, not this
 * list: GamesDatabase joins the texts by language and sorts by the stored order. An edited text or
 * step count therefore reaches an existing file at its next opening, while an entry removed here
 * keeps its rows there.
 */
using NeonShift.Game;
using NeonShift.Server.Contracts;
using static NeonShift.Game.GPServices.achievementNames;

namespace NeonShift.Services;

/// <summary>One achievement the service declares: its identifier, steps (0: standard) and texts.</summary>
public sealed record AchievementDefinition(string Id, int Order, int TotalSteps, IReadOnlyDictionary<string, (string Title, string Description)> Texts);

/// <summary>
/// The 23 achievements the embedded service declares, under the identifiers the game is configured
/// with, and their texts. Kinds and step counts come from <see cref="GamesCatalogue"/>, which the games
/// server checks against too.
/// </summary>
public static class AchievementCatalog
{
    /// <summary>
    /// These values are stored as the language column of achievement_texts and matched exactly, so
    /// they are data as well as names. GamesDatabase.Achievements spells 'English' out in its SQL
    /// and inner-joins on it, using that row wherever the requested language has none. Were the
    /// English value changed here alone, a new database file would list no achievements, and an
    /// existing one would go on showing its old English rows.
    /// </summary>
    public const string English = "English", Russian = "Russian", Ukrainian = "Ukrainian";

    /// <summary>
    /// Each row holds six strings read by position: title then description, in English, Russian and
    /// Ukrainian. A shorter row compiles but throws an index error while the class initializes;
    /// that fails the GamesDatabase constructor, and EmbeddedGamesService then stays off line. The
    /// table must stand above All, because static fields are initialized in textual order and All
    /// would otherwise read null. Moving a row changes its place in All but not on the achievements
    /// screen, which sorts by the enum value. A name used twice would leave only the later row's
    /// texts in the database.
    /// </summary>
    private static readonly (GPServices.achievementNames Name, string[] Texts)[] Table =
    {
        (inevitableConsequences, new[] {
            "Inevitable Consequences", "Crash after scoring at least 150.",
            "Неизбежные последствия", "Разбейтесь, набрав не меньше 150 очков.",
            "Неминучі наслідки", "Розбийтеся, набравши щонайменше 150 очок." }),
        (startUpСapital, new[] {
            "Start-up Capital", "Pick up your first coin in a race.",
            "Стартовый капитал", "Подберите первую монету в забеге.",
            "Стартовий капітал", "Підберіть першу монету в забігу." }),
        (goldenDreams, new[] {
            "Golden Dreams", "Hold more than 50 coins.",
            "Золотые мечты", "Накопите больше 50 монет.",
            "Золоті мрії", "Накопичте понад 50 монет." }),
        (itsNotTheTrainRoof, new[] {
            "It's Not the Train Roof", "Crash on top of a long obstacle.",
            "Это не крыша поезда", "Разбейтесь на крыше длинного препятствия.",
            "Це не дах потяга", "Розбийтеся на даху довгої перешкоди." }),
        (radicalDecisions, new[] {
            "Radical Decisions", "Crash within half a second of grabbing a coin.",
            "Радикальные решения", "Разбейтесь в течение полсекунды после монеты.",
            "Радикальні рішення", "Розбийтеся протягом пів секунди після монети." }),
        (perspectiveInvestments, new[] {
            "Perspective Investments", "Buy your first upgrade in the shop.",
            "Перспективные вложения", "Купите первое улучшение в магазине.",
            "Перспективні вкладення", "Купіть перше покращення в крамниці." }),
        (favouriteOne, new[] {
            "Favourite One", "Raise one upgrade to level 5.",
            "Любимчик", "Поднимите одно улучшение до 5 уровня.",
            "Улюбленець", "Підніміть одне покращення до 5 рівня." }),
        (falsePromise, new[] {
            "False Promise", "Run on for 150 after a resurrection.",
            "Ложное обещание", "Пробегите 150 после воскрешения.",
            "Хибна обіцянка", "Пробіжіть 150 після воскресіння." }),
        (financialSupport, new[] {
            "Financial Support", "Double the coins of a race.",
            "Финансовая поддержка", "Удвойте монеты забега.",
            "Фінансова підтримка", "Подвойте монети забігу." }),
        (aBitUnstableFarLands, new[] {
            "A Bit Unstable Far Lands", "Survive the first world shift.",
            "Немного нестабильные дальние земли", "Переживите первый сдвиг мира.",
            "Трохи нестабільні далекі землі", "Переживіть перший зсув світу." }),
        (tooCloseToTheSun, new[] {
            "Too Close to the Sun", "Survive three world shifts.",
            "Слишком близко к солнцу", "Переживите три сдвига мира.",
            "Надто близько до сонця", "Переживіть три зсуви світу." }),
        (godOfTheSun, new[] {
            "God of the Sun", "Survive five world shifts.",
            "Бог солнца", "Переживите пять сдвигов мира.",
            "Бог сонця", "Переживіть п'ять зсувів світу." }),
        (forbiddenPlaces, new[] {
            "Forbidden Places", "Go far beyond the side of the track.",
            "Запретные места", "Уйдите далеко за край трассы.",
            "Заборонені місця", "Вийдіть далеко за край траси." }),
        (itsNotABugItsAFeature, new[] {
            "It's Not a Bug, It's a Feature", "Ride below the track's surface for a second.",
            "Это не баг, это фича", "Продержитесь секунду ниже поверхности трассы.",
            "Це не баг, це фіча", "Протримайтеся секунду нижче поверхні траси." }),
        (giveMeAnotherOne, new[] {
            "Give Me Another One", "Grab three boosters while one is running.",
            "Дайте ещё один", "Подберите три бустера, пока действует другой.",
            "Дайте ще один", "Підберіть три бустери, поки діє інший." }),
        (bountyHunter, new[] {
            "Bounty Hunter", "Pick up 500 coins.",
            "Охотник за наградой", "Подберите 500 монет.",
            "Мисливець за нагородою", "Підберіть 500 монет." }),
        (whenGhostsDontFly, new[] {
            "When Ghosts Don't Fly", "Crash in ghost form.",
            "Когда призраки не летают", "Разбейтесь в форме призрака.",
            "Коли привиди не літають", "Розбийтеся у формі привида." }),
        (timeLord, new[] {
            "Time Lord", "Touch obstacles while time slows down.",
            "Повелитель времени", "Касайтесь препятствий при замедлении времени.",
            "Володар часу", "Торкайтеся перешкод під час сповільнення часу." }),
        (whatIsThatMelody, new[] {
            "What Is That Melody", "Touch obstacles under the gravity impulse.",
            "Что это за мелодия", "Касайтесь препятствий под гравитационным импульсом.",
            "Що це за мелодія", "Торкайтеся перешкод під гравітаційним імпульсом." }),
        (bigFanOfIcarus, new[] {
            "Big Fan of Icarus", "Crash in the air under anti-gravity.",
            "Большой поклонник Икара", "Разбейтесь в воздухе под антигравитацией.",
            "Великий шанувальник Ікара", "Розбийтеся в повітрі під антигравітацією." }),
        (voidJumper, new[] {
            "Void Jumper", "Spend four seconds beyond the edge in a hyperjump.",
            "Прыгун в пустоту", "Проведите четыре секунды за краем в гиперпрыжке.",
            "Стрибун у порожнечу", "Проведіть чотири секунди за краєм у гіперстрибку." }),
        (keepCalmAndBeStable, new[] {
            "Keep Calm and Be Stable", "Use the stabilization booster.",
            "Сохраняй спокойствие и стабильность", "Используйте бустер стабилизации.",
            "Зберігай спокій і стабільність", "Використовуйте бустер стабілізації." }),
        (boundlessCuriosity, new[] {
            "Boundless Curiosity", "Open the credits.",
            "Безграничное любопытство", "Откройте титры.",
            "Безмежна допитливість", "Відкрийте титри." }),
    };

    /// <summary>Every achievement in the order of the game's list.</summary>
    public static readonly IReadOnlyList<AchievementDefinition> All = Table
        .Select(e => new AchievementDefinition(GPServices.AchievementID(e.Name), (int)e.Name, GamesCatalogue.Find(GPServices.AchievementID(e.Name))!.TotalSteps,
            new Dictionary<string, (string, string)>
            {
                // Language number n, counted from 0, takes its title from index 2n and its
                // description from 2n + 1. For bountyHunter, index 0 is "Bounty Hunter" and 1 is
                // "Pick up 500 coins.", while 4 and 5 hold the Ukrainian pair. CreateSchema stores
                // each entry as a row of its own, so 23 achievements in three languages make 69
                // text rows. A further language needs a constant, two more strings in every table
                // row and an entry here.
                [English] = (e.Texts[0], e.Texts[1]),
                [Russian] = (e.Texts[2], e.Texts[3]),
                [Ukrainian] = (e.Texts[4], e.Texts[5]),
            }))
        .ToArray();
}
