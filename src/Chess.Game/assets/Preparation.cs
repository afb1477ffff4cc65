namespace Chess.Game.Assets;

/// <summary>
/// A piece of generated data that a scene needs and that can be made ahead, on any thread (it is plain data, no engine
/// object): how to make it, and whether it is made.
/// </summary>
public sealed record PreparationStep(Action Make, Func<bool> Made)
{
    public static PreparationStep Of<T>(Lazy<T> data) => new(() => _ = data.Value, () => data.IsValueCreated);

    /// <summary>
    /// Makes every step on the thread pool, calling <paramref name="finished"/> (on a worker) as each ends; the task
    /// gives the failures. A step whose data another caller is already making waits for it: nothing is made twice.
    /// </summary>
    public static Task<Exception[]> MakeAll(IEnumerable<PreparationStep> steps, Action? finished = null) =>
        Task.WhenAll(steps.Select(step => Task.Run(() =>
        {
            try { step.Make(); return null; }
            catch (Exception e) { return e; }
            finally { finished?.Invoke(); }
        }))).ContinueWith(all => all.Result.OfType<Exception>().ToArray(), TaskScheduler.Default);
}

/// <summary>What the board scene takes longest to make: the men's and the board's meshes, the board's wood and the symbols.</summary>
public static class BoardScenePreparation
{
    /// <summary>The steps for a board whose coordinates read as <paramref name="facings"/> say.</summary>
    public static IReadOnlyList<PreparationStep> Steps(params LabelFacing[] facings) =>
        [.. ChessSetResources.ModelData.Select(PreparationStep.Of),
         .. PieceSymbols.PictureData.Select(PreparationStep.Of),
         .. facings.Distinct().Select(f => PreparationStep.Of(ChessSetResources.WoodData(f)))];
}
