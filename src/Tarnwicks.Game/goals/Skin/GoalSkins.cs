namespace Tarnwicks.Skin.Entity
{
    public class GoalSkin : SpriteSkin { }
    public class MedalSkin : SpriteSkin { }
}
