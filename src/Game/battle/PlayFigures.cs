using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Counts of what makes the board and the battles readable, for the run report: close-ups of new units, drags that
/// lit merge partners, unit pictures made for the dialogs, coin texts that stacked above another and those merged into a running total.
/// </summary>
public sealed class PlayFigures
{
    public int close_ups, merge_glows, unit_pictures, coin_texts_stacked, coin_texts_merged;

    public static PlayFigures Of(World world) =>
        world.TryGetService<PlayFigures>(out var f) && f != null ? f : Make(world);

    // Apart from Of: a lambda's captured variable in Of would make its closure on every call, hits included.
    private static PlayFigures Make(World world)
    {
        var figures = world.Service<PlayFigures>();
        world.Service<RunReport>().Contribute(fields =>
        {
            fields["close_ups"] = figures.close_ups;
            fields["merge_glows"] = figures.merge_glows;
            fields["unit_pictures"] = figures.unit_pictures;
            fields["coin_texts_stacked"] = figures.coin_texts_stacked;
            fields["coin_texts_merged"] = figures.coin_texts_merged;
        });
        return figures;
    }
}
