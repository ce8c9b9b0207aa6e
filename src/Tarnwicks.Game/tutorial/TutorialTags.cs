using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;

namespace Tarnwicks.Story
{
    public static class TutorialTags
    {
        /// <summary>Whether some tutorial step of the factory sets the tag. A feature tag none sets would never be
        /// switched on, so features read such a tag as on.</summary>
        public static bool IsSetByTutorials(FactorySetting? factory, string tag)
        {
            if (factory is null) return false;
            foreach (var tutorial in factory.TutorialCollection.Elements)
                foreach (var step in tutorial?.Steps ?? Enumerable.Empty<BaseTutorialStepSetting?>())
                    if (TutorialController.IsValidSlide(step))
                        foreach (var (name, _) in step!.Tags!)
                            if (string.Equals(name, tag, StringComparison.Ordinal)) return true;
            return false;
        }
    }
}
