using Vantor.Foundation;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Meta.Model.MetaDefinitions
{
    /// <summary>One step of a band's matchmaking window schedule.</summary>
    public readonly record struct TavernDeviation(int Period, int Down, int Up);

    /// <summary>
    /// A rating band from <see cref="MinRating"/> up: the rating changes of a battle result and the matchmaking
    /// window used while a player of that rating searches for a game.
    /// </summary>
    public readonly record struct TavernRatingDefinition(
        int MinRating,
        int RatingVictory,
        int RatingDefeat,
        int RatingDraw,
        TimeSpan MmMaxWaitingTime,
        TimeSpan WindowExpandTime,
        int BaseDeviationDown,
        int BaseDeviationUp,
        int WindowExpandDown,
        int WindowExpandUp,
        ReadOnlyArray<TavernDeviation> TavernDeviations,
        bool LocalBattlesOnly);

    /// <summary>
    /// A numbered tavern with its bands in catalog order, the first being its start. Taverns are equal by id and
    /// ordered by number.
    /// </summary>
    public readonly record struct TavernDefinition(string Id, byte Number, ReadOnlyArray<TavernRatingDefinition> RatingDefinitions)
    {
        public bool Equals(TavernDefinition other) => string.Equals(Id, other.Id, StringComparison.Ordinal);

        public override int GetHashCode() => Id is null ? 0 : StringComparer.Ordinal.GetHashCode(Id);

        public static bool operator <(TavernDefinition left, TavernDefinition right) => left.Number < right.Number;

        public static bool operator >(TavernDefinition left, TavernDefinition right) => left.Number > right.Number;

        public static bool operator <=(TavernDefinition left, TavernDefinition right) => left.Number <= right.Number;

        public static bool operator >=(TavernDefinition left, TavernDefinition right) => left.Number >= right.Number;
    }
}

namespace Vantor.Meta.Model.Catalog
{
    /// <summary>
    /// The rating scale, the taverns in ascending number and the bands of all taverns in ascending minimum rating.
    /// </summary>
    public readonly record struct TavernConfig(
        int Min,
        int Max,
        TavernRatingDefinition DefaultRatingDefinition,
        ReadOnlyArray<TavernDefinition> Taverns,
        ReadOnlyArray<TavernRatingDefinition> RatingConfigs);

    /// <summary>
    /// Taverns by id, number or rating, and the band of a rating. A tavern holds the ratings from its start up to the
    /// next tavern's start, a band likewise; a rating below the first start belongs to the first tavern and band.
    /// </summary>
    public static class TavernConfigExtensions
    {
        public static readonly TavernDefinition DefaultDefinition = new(null!, 0, default);

        public static ref readonly TavernDefinition GetTavernById(this in TavernConfig config, string id)
        {
            var taverns = config.Taverns;
            for (var i = 0; i < taverns.Length; i++)
            {
                if (string.Equals(taverns[i].Id, id, StringComparison.Ordinal))
                    return ref taverns[i];
            }

            return ref DefaultDefinition;
        }

        public static ref readonly TavernDefinition GetTavernByNumber(this ISatchelServerCatalog? catalog, byte number)
        {
            if (catalog is null)
                return ref DefaultDefinition;
            return ref GetTavernByNumber(catalog.TavernConfig.Taverns, number);
        }

        public static ref readonly TavernDefinition GetTavernByNumber(this in TavernConfig config, byte number) =>
            ref GetTavernByNumber(config.Taverns, number);

        public static ref readonly TavernDefinition GetTavernByRating(this in TavernConfig config, int rating)
        {
            var taverns = config.Taverns;
            if (taverns.Length == 0)
                return ref DefaultDefinition;
            return ref taverns[TavernHolding(taverns, rating)];
        }

        public static TavernRatingDefinition GetRatingEntryDefinition(this in TavernConfig config, int rating)
        {
            var bands = config.RatingConfigs;
            if (bands.Length == 0)
                return config.DefaultRatingDefinition;
            return bands[BandHolding(bands, rating, next: false)];
        }

        /// <summary>The band after the one holding the rating; the top band for the top band itself.</summary>
        public static TavernRatingDefinition GetNextRatingEntryDefinition(this in TavernConfig config, int rating)
        {
            var bands = config.RatingConfigs;
            if (bands.Length == 0)
                return config.DefaultRatingDefinition;
            return bands[BandHolding(bands, rating, next: true)];
        }

        // A tavern without a band was refused at extraction; it starts nowhere, so no rating falls to it.
        private static int Start(in TavernDefinition tavern) =>
            tavern.RatingDefinitions.Length > 0 ? tavern.RatingDefinitions[0].MinRating : int.MaxValue;

        private static ref readonly TavernDefinition GetTavernByNumber(ReadOnlyArray<TavernDefinition> taverns, byte number)
        {
            for (var i = 0; i < taverns.Length; i++)
            {
                if (taverns[i].Number == number)
                    return ref taverns[i];
            }

            return ref DefaultDefinition;
        }

        // Pairs are scanned from the front: the first range [start(i), start(i + 1)) holding the rating wins; the
        // last range runs from its start up; below every start, the first.
        private static int TavernHolding(ReadOnlyArray<TavernDefinition> taverns, int rating)
        {
            for (var i = 0; i + 1 < taverns.Length; i++)
            {
                if (Start(taverns[i]) <= rating && rating < Start(taverns[i + 1]))
                    return i;
            }

            return rating >= Start(taverns[taverns.Length - 1]) ? taverns.Length - 1 : 0;
        }

        // As for taverns; with next, the band after the holding one (the top band after itself, the second below all).
        private static int BandHolding(ReadOnlyArray<TavernRatingDefinition> bands, int rating, bool next)
        {
            for (var i = 0; i + 1 < bands.Length; i++)
            {
                if (bands[i].MinRating <= rating && rating < bands[i + 1].MinRating)
                    return next ? i + 1 : i;
            }

            if (rating >= bands[bands.Length - 1].MinRating)
                return bands.Length - 1;
            return next ? Math.Min(1, bands.Length - 1) : 0;
        }
    }
}
