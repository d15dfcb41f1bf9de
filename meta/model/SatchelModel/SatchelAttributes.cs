using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>Keys the bag game reads of the profile and of character and equipment items.</summary>
public static class SatchelAttributes
{
    public static class PlayerAttributes
    {
        public static readonly BundlePath LevelPath = "level";

        /// <summary>The item id of the selected character.</summary>
        public static readonly BundlePath CharacterPath = "character";

        public static readonly BundlePath RatingPath = Model.PlayerAttributes.RatingPath;

        public static readonly BundlePath ShownRating = Model.PlayerAttributes.ShownRating;

        public static readonly BundlePath TavernPath = Model.PlayerAttributes.TavernPath;
    }

    public static class CharacterAttributes
    {
        public static readonly BundlePath LevelPath = "level";

        /// <summary>The item ids of the equipment in the character's deck.</summary>
        public static readonly BundlePath DeckPath = "deck";
    }

    public static class EquipmentAttributes
    {
        public static readonly BundlePath LevelPath = "level";

        /// <summary>One flag per step, step n at n − 1.</summary>
        public static readonly BundlePath IsDiscoveredPath = "is-discovered";
    }
}
