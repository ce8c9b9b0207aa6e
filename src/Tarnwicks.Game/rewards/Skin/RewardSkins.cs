namespace Tarnwicks.Skin.Entity
{
    public class RewardSkin : SpriteSkin { }
    public class BriefcaseSkin : SpriteSkin { }
}
