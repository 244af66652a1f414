namespace Countersteer.Game.Race;

/// <summary>Race positions from progress values: the larger value leads.</summary>
public static class Standings
{
    /// <summary>Sorts <paramref name="cars"/> by descending progress and numbers them 1, 2, 3, … in that order.</summary>
    public static void Rank<T>(List<T> cars, Func<T, float> progress, Action<T, int> setNumber)
    {
        // Insertion sort: a handful of cars, nearly in order from the last frame, and no garbage per frame.
        for (int i = 1; i < cars.Count; i++)
        {
            var car = cars[i];
            float p = progress(car);
            int j = i - 1;
            for (; j >= 0 && progress(cars[j]) < p; j--) cars[j + 1] = cars[j];
            cars[j + 1] = car;
        }
        for (int i = 0; i < cars.Count; i++) setNumber(cars[i], i + 1);
    }
}
