namespace Tarnwicks.Game.Tests.Startup.Other;

/// <summary>A popup whose class name another popup also uses.</summary>
public sealed class RatingPopup : Engine.Behaviour;
