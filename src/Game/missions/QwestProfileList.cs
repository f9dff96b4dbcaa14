namespace Game.GlobalComponent.Qwest;

/// <summary>Save-profile keys of the quest engine; the progress resets delete them by these names.</summary>
public enum QwestProfileList
{
    QwestStatus = 0,
    QwestArrow = 1,
}

/// <summary>Kinds of the quest pick-ups a collect task drops.</summary>
public enum QwestPickupType
{
    Phone = 0,
    Drug = 1,
    Alcohol = 2,
    Ball = 3,
    Book = 4,
    CameraItem = 5,
    Case = 6,
    Cigars = 7,
    CrossItem = 8,
    DocumentsFolder = 9,
    Dynamics = 10,
    FlashCard = 11,
    Hamster = 12,
    KeyCard = 13,
    Nipple = 14,
    Note_book = 15,
    Paper = 16,
}
