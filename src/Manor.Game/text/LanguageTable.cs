/*
 * Supplies the hint texts as one ST_Language object, filled in code with five languages per text.
 * Two parallel arrays hold the key and door hints, indexed by number, and the remaining fields
 * hold one hint each for the car, the fuse box, tools and the medical kit. The scene builder gives
 * the result to PlayerLanguageController as its table. The field names tr, en, rus, fr and alman
 * are the same as the codes in LanguageSettings, so a new language has to be added in both places.
 */
namespace Manor.Game.Text;

/// <summary>
/// The manor's hint texts. Keys, doors and cupboards share the numbers 0 to 9; each number names one room,
/// so a key's text and its door's text speak of the same place.
/// </summary>
public static class LanguageTable
{
    /// <summary>
    /// The number of rows in the key array and also in the door array, with valid numbers from 0 to
    /// 9. It is written by hand and not taken from the arrays, so adding or removing a room means
    /// changing this constant and both arrays together.
    /// </summary>
    public const int Entries = 10;

    /// <summary>
    /// Creates a new table on each call, so a caller that changes its copy does not alter
    /// another's. Row order carries meaning: row 1 is the kitchen in both arrays, matching the
    /// demo's door and key with number 1, so insert or move rows in both at once. Several single
    /// hints come in pairs, one for holding a thing and one for lacking it, such as crowBar and
    /// CrowBarNeed or screwDriver and NeedscrewDriver; check the text before reusing a field. For
    /// the battery, needBatery says the car has none, while noBatery says the engine is dead.
    /// </summary>
    public static ST_Language Manor() => new()
    {
        key =
        [
            new ST_Language.Key { tr = "Bodrum anahtarı.", en = "The cellar key.", rus = "Ключ от подвала.", fr = "La clé de la cave.", alman = "Der Kellerschlüssel." },
            new ST_Language.Key { tr = "Mutfak anahtarı.", en = "The kitchen key.", rus = "Ключ от кухни.", fr = "La clé de la cuisine.", alman = "Der Küchenschlüssel." },
            new ST_Language.Key { tr = "Kütüphane anahtarı.", en = "The library key.", rus = "Ключ от библиотеки.", fr = "La clé de la bibliothèque.", alman = "Der Bibliotheksschlüssel." },
            new ST_Language.Key { tr = "Çalışma odası anahtarı.", en = "The study key.", rus = "Ключ от кабинета.", fr = "La clé du bureau.", alman = "Der Schlüssel zum Arbeitszimmer." },
            new ST_Language.Key { tr = "Yemek odası anahtarı.", en = "The dining room key.", rus = "Ключ от столовой.", fr = "La clé de la salle à manger.", alman = "Der Schlüssel zum Speisezimmer." },
            new ST_Language.Key { tr = "Yatak odası anahtarı.", en = "The bedroom key.", rus = "Ключ от спальни.", fr = "La clé de la chambre.", alman = "Der Schlüssel zum Schlafzimmer." },
            new ST_Language.Key { tr = "Çocuk odası anahtarı.", en = "The nursery key.", rus = "Ключ от детской.", fr = "La clé de la chambre d'enfant.", alman = "Der Schlüssel zum Kinderzimmer." },
            new ST_Language.Key { tr = "Tavan arası anahtarı.", en = "The attic key.", rus = "Ключ от чердака.", fr = "La clé du grenier.", alman = "Der Dachbodenschlüssel." },
            new ST_Language.Key { tr = "Şapel anahtarı.", en = "The chapel key.", rus = "Ключ от часовни.", fr = "La clé de la chapelle.", alman = "Der Kapellenschlüssel." },
            new ST_Language.Key { tr = "Sera anahtarı.", en = "The greenhouse key.", rus = "Ключ от оранжереи.", fr = "La clé de la serre.", alman = "Der Schlüssel zum Gewächshaus." },
        ],
        DoorLanguage =
        [
            new ST_Language.Door { tr = "Bodrum kapısı kilitli. Anahtarını bul.", en = "The cellar door is locked. Find its key.", rus = "Дверь в подвал заперта. Найдите ключ.", fr = "La porte de la cave est fermée à clé. Trouvez la clé.", alman = "Die Kellertür ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Mutfak kapısı kilitli. Anahtarını bul.", en = "The kitchen door is locked. Find its key.", rus = "Дверь на кухню заперта. Найдите ключ.", fr = "La porte de la cuisine est fermée à clé. Trouvez la clé.", alman = "Die Küchentür ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Kütüphane kapısı kilitli. Anahtarını bul.", en = "The library door is locked. Find its key.", rus = "Дверь в библиотеку заперта. Найдите ключ.", fr = "La porte de la bibliothèque est fermée à clé. Trouvez la clé.", alman = "Die Tür zur Bibliothek ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Çalışma odası kapısı kilitli. Anahtarını bul.", en = "The study door is locked. Find its key.", rus = "Дверь в кабинет заперта. Найдите ключ.", fr = "La porte du bureau est fermée à clé. Trouvez la clé.", alman = "Die Tür zum Arbeitszimmer ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Yemek odası kapısı kilitli. Anahtarını bul.", en = "The dining room door is locked. Find its key.", rus = "Дверь в столовую заперта. Найдите ключ.", fr = "La porte de la salle à manger est fermée à clé. Trouvez la clé.", alman = "Die Tür zum Speisezimmer ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Yatak odası kapısı kilitli. Anahtarını bul.", en = "The bedroom door is locked. Find its key.", rus = "Дверь в спальню заперта. Найдите ключ.", fr = "La porte de la chambre est fermée à clé. Trouvez la clé.", alman = "Die Tür zum Schlafzimmer ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Çocuk odası kapısı kilitli. Anahtarını bul.", en = "The nursery door is locked. Find its key.", rus = "Дверь в детскую заперта. Найдите ключ.", fr = "La porte de la chambre d'enfant est fermée à clé. Trouvez la clé.", alman = "Die Tür zum Kinderzimmer ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Tavan arası kapısı kilitli. Anahtarını bul.", en = "The attic door is locked. Find its key.", rus = "Дверь на чердак заперта. Найдите ключ.", fr = "La porte du grenier est fermée à clé. Trouvez la clé.", alman = "Die Dachbodentür ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Şapel kapısı kilitli. Anahtarını bul.", en = "The chapel door is locked. Find its key.", rus = "Дверь в часовню заперта. Найдите ключ.", fr = "La porte de la chapelle est fermée à clé. Trouvez la clé.", alman = "Die Kapellentür ist verschlossen. Finde den Schlüssel." },
            new ST_Language.Door { tr = "Sera kapısı kilitli. Anahtarını bul.", en = "The greenhouse door is locked. Find its key.", rus = "Дверь в оранжерею заперта. Найдите ключ.", fr = "La porte de la serre est fermée à clé. Trouvez la clé.", alman = "Die Tür zum Gewächshaus ist verschlossen. Finde den Schlüssel." },
        ],
        carKey = new ST_Language.Language { tr = "Araba anahtarını aldın.", en = "You have the car key.", rus = "Ключ от машины у вас.", fr = "Vous avez la clé de la voiture.", alman = "Du hast den Autoschlüssel." },
        madKit = new ST_Language.Language { tr = "İlk yardım çantası. Bir arkadaşını ayağa kaldırabilir.", en = "A medical kit. It can bring a friend back on their feet.", rus = "Аптечка. С ней можно поднять друга.", fr = "Une trousse de soins. De quoi relever un ami.", alman = "Ein Verbandskasten. Damit bringst du einen Freund wieder auf die Beine." },
        fuseNeedKey = new ST_Language.Language { tr = "Sigorta kutusu kilitli. Bir anahtar lazım.", en = "The fuse box is locked. It needs a key.", rus = "Щиток заперт. Нужен ключ.", fr = "Le boîtier à fusibles est verrouillé. Il faut une clé.", alman = "Der Sicherungskasten ist verschlossen. Du brauchst einen Schlüssel." },
        fuseNeedFuse = new ST_Language.Language { tr = "Bir sigorta eksik. Yedeğini bul.", en = "A fuse is missing. Find a spare one.", rus = "Не хватает предохранителя. Найдите запасной.", fr = "Il manque un fusible. Trouvez-en un de rechange.", alman = "Eine Sicherung fehlt. Finde eine Ersatzsicherung." },
        crowBar = new ST_Language.Language { tr = "Bir levye. Tahtayı sökmeye yarar.", en = "A crowbar. It could pry a plank loose.", rus = "Лом. Им можно оторвать доску.", fr = "Un pied-de-biche. De quoi arracher une planche.", alman = "Ein Brecheisen. Damit lässt sich ein Brett lösen." },
        screwDriver = new ST_Language.Language { tr = "Bir tornavida.", en = "A screwdriver.", rus = "Отвёртка.", fr = "Un tournevis.", alman = "Ein Schraubenzieher." },
        NeedscrewDriver = new ST_Language.Language { tr = "Bunun için tornavida lazım.", en = "You need a screwdriver for this.", rus = "Для этого нужна отвёртка.", fr = "Il faut un tournevis pour ça.", alman = "Dafür brauchst du einen Schraubenzieher." },
        WheelNeed = new ST_Language.Language { tr = "Arabanın bir tekerleği eksik.", en = "The car is missing a wheel.", rus = "У машины не хватает колеса.", fr = "Il manque une roue à la voiture.", alman = "Am Auto fehlt ein Rad." },
        WheelMax = new ST_Language.Language { tr = "Aynı anda yalnızca bir tekerlek taşıyabilirsin.", en = "You can only carry one wheel.", rus = "Можно нести только одно колесо.", fr = "Vous ne pouvez porter qu'une roue à la fois.", alman = "Du kannst nur ein Rad tragen." },
        Wheel = new ST_Language.Language { tr = "Yedek tekerlek. Arabaya tak.", en = "A spare wheel. Fit it to the car.", rus = "Запасное колесо. Поставьте его на машину.", fr = "Une roue de secours. Montez-la sur la voiture.", alman = "Ein Ersatzrad. Montiere es am Auto." },
        needBatery = new ST_Language.Language { tr = "Arabanın aküsü yok.", en = "The car has no battery.", rus = "В машине нет аккумулятора.", fr = "La voiture n'a pas de batterie.", alman = "Im Auto fehlt die Batterie." },
        batery = new ST_Language.Language { tr = "Bir araba aküsü. Hâlâ dolu gibi.", en = "A car battery. It still seems charged.", rus = "Автомобильный аккумулятор. Похоже, ещё заряжен.", fr = "Une batterie de voiture. Elle semble encore chargée.", alman = "Eine Autobatterie. Sie scheint noch geladen." },
        fuseTamir = new ST_Language.Language { tr = "Elektrik yok. Önce sigorta kutusunu tamir et.", en = "No power. Repair the fuse box first.", rus = "Нет тока. Сначала почините щиток.", fr = "Pas de courant. Réparez d'abord le boîtier à fusibles.", alman = "Kein Strom. Repariere zuerst den Sicherungskasten." },
        noWheels = new ST_Language.Language { tr = "Araba üç tekerlekle gitmez.", en = "The car won't go anywhere on three wheels.", rus = "На трёх колёсах машина не поедет.", fr = "La voiture n'ira nulle part sur trois roues.", alman = "Auf drei Rädern fährt das Auto nirgendwohin." },
        noBatery = new ST_Language.Language { tr = "Motor çalışmıyor. Akü lazım.", en = "The engine is dead. It needs a battery.", rus = "Мотор молчит. Нужен аккумулятор.", fr = "Le moteur est mort. Il faut une batterie.", alman = "Der Motor ist tot. Er braucht eine Batterie." },
        getFuse = new ST_Language.Language { tr = "Yedek bir sigorta.", en = "A spare fuse.", rus = "Запасной предохранитель.", fr = "Un fusible de rechange.", alman = "Eine Ersatzsicherung." },
        keyFuse = new ST_Language.Language { tr = "Sigorta kutusunun anahtarı.", en = "The fuse box key.", rus = "Ключ от щитка.", fr = "La clé du boîtier à fusibles.", alman = "Der Schlüssel zum Sicherungskasten." },
        CrowBarNeed = new ST_Language.Language { tr = "Tahta sıkıca çakılmış. Levye lazım.", en = "The plank is nailed fast. You need a crowbar.", rus = "Доска прибита намертво. Нужен лом.", fr = "La planche est bien clouée. Il faut un pied-de-biche.", alman = "Das Brett ist fest vernagelt. Du brauchst ein Brecheisen." },
        NeedMadkit = new ST_Language.Language { tr = "Onu kaldırmak için ilk yardım çantası lazım.", en = "You need a medical kit to help them up.", rus = "Чтобы поднять его, нужна аптечка.", fr = "Il faut une trousse de soins pour le relever.", alman = "Du brauchst einen Verbandskasten, um ihm aufzuhelfen." },
        NeedCarCey = new ST_Language.Language { tr = "Arabanın anahtarı lazım.", en = "The car needs its key.", rus = "Нужен ключ от машины.", fr = "Il faut la clé de la voiture.", alman = "Du brauchst den Autoschlüssel." },
    };
}
