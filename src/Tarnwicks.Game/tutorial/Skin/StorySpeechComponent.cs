using System.Numerics;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A story speech bubble's view; its template is filed by name in the common skin.</summary>
    public class StorySpeechComponent : Behaviour, ISkin
    {
        [Engine.UI.SerializeField] private string _skinName = string.Empty;
        [Engine.UI.SerializeField] public Text? TextDialogue;
        [Engine.UI.SerializeField] public RectTransform? Bubble;

        public string SkinName { get => _skinName; set => _skinName = value; }

        /// <summary>The entry shown last.</summary>
        public StorySceneSpeech? Speech { get; private set; }

        /// <summary>Places the bubble under the parent (at its position, with its extra size and turn) and shows the
        /// entry's text.</summary>
        public void Setup(StorySceneSpeech Speech, Transform Parent)
        {
            this.Speech = Speech;
            if (!ReferenceEquals(Transform.Parent, Parent)) Transform.SetParent(Parent, false);
            if (Transform is RectTransform rt)
            {
                rt.AnchoredPosition = Speech.Position.ToVector2();
                if (Bubble is not null)
                    Bubble.SizeDelta = new Vector2(BuiltInNarration.BubbleWidth + Speech.Scale.x, BuiltInNarration.BubbleHeight + Speech.Scale.y);
                rt.LocalRotation = Speech.Rotation.z;
            }
            if (TextDialogue is not null) TextDialogue.Value = Speech.Dialogue?.Resolve() ?? string.Empty;
        }
    }

    /// <summary>A story character's view: placed by a character entry, showing its expression.</summary>
    public class StoryCharacterComponent : Behaviour
    {
        [Engine.UI.SerializeField] public GameObject[] Expressions = Array.Empty<GameObject>();

        public StorySceneCharacter? Character { get; private set; }

        public void Setup(StorySceneCharacter Character)
        {
            this.Character = Character;
            if (Transform is RectTransform rt)
            {
                rt.AnchoredPosition = Character.Position.ToVector2();
                rt.LocalScale = new Vector3(1 + Character.Scale.x, 1 + Character.Scale.y, 1);
                rt.LocalRotation = Character.Rotation.z;
            }
            var shown = false;
            foreach (var face in Expressions)
            {
                var on = !shown && string.Equals(face.Name, Character.Expression, StringComparison.Ordinal);
                shown |= on;
                face.SetActiveOptimized(on);
            }
            // An unknown or absent expression shows the first face.
            if (!shown && Expressions.Length > 0) Expressions[0].SetActiveOptimized(true);
        }
    }
}
