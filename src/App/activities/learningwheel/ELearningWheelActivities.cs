namespace BrimLark;

/// <summary>The learning wheel's topics; the numbers are fixed, the piano comes last.</summary>
public enum ELearningWheelActivities
{
    Alphabets = 0,
    DomesticAnimals = 1,
    Vegetables = 2,
    WildAnimals = 3,
    Numbers = 4,
    Color = 5,
    SeaAnimals = 6,
    Fruits = 7,
    Shapes = 8,
    Food = 9,
    Vehicle = 10,
    Piano = 11,
}
