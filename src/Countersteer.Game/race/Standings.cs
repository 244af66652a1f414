namespace Countersteer.Game.Race;

/// <summary>Race positions from progress values: the larger value leads.</summary>
public static class Standings
{
    /// <summary>Sorts <paramref name="cars"/> by descending progress and numbers them 1, 2, 3, … in that order.</summary>
    public static void Rank<T>(List<T> cars, Func<T, float> progress, Action<T, int> setNumber)
    {
        cars.Sort((a, b) => progress(b).CompareTo(progress(a)));
        for (int i = 0; i < cars.Count; i++) setNumber(cars[i], i + 1);
    }
}
