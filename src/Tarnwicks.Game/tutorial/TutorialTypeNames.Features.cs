// Data names of the feature tutorials' steps: fights and mini-games, floors and chapters, boosts and managers.
public class Tutorial_Fight_HUD_Button : Tarnwicks.Config.Entity.Tutorial.TutorialFightHUDButton { }
/// <summary>
/// Like its neighbours it adds nothing to its base: behaviour belongs in the base class, and this
/// name must stay as the data spells it.
/// </summary>
public class Tutorial_FightGame_PrepareBattle : Tarnwicks.Config.Entity.Tutorial.TutorialFightGamePrepareBattle { }
public class Tutorial_Fight_Success_Popup : Tarnwicks.Config.Entity.Tutorial.TutorialFightSuccessPopup { }
public class Tutorial_Highlight_MiniOps_Button : Tarnwicks.Config.Entity.Tutorial.TutorialHighlightMiniOpsButton { }
public class Tutorial_Barrier_Unlock : Tarnwicks.Config.Entity.Tutorial.TutorialBarrierUnlock { }
public class Tutorial_Prestige : Tarnwicks.Config.Entity.Tutorial.TutorialPrestige { }
public class Tutorial_Ad_Boost : Tarnwicks.Config.Entity.Tutorial.TutorialAdBoost { }
public class Tutorial_Ad_Boost_Step_Two : Tarnwicks.Config.Entity.Tutorial.TutorialAdBoostStepTwo { }
/// <summary>
/// SpeakerBoost is one word here, while Ad_Boost above is split; the spelling matters because the
/// data refers to it.
/// </summary>
public class Tutorial_Activate_SpeakerBoost : Tarnwicks.Config.Entity.Tutorial.TutorialActivateSpeakerBoost { }
public class Tutorial_Boost_Inventory : Tarnwicks.Config.Entity.Tutorial.TutorialBoostInventory { }
/// <summary>
/// The base class speaks of a generator boost where the data name says just Boost, so a search for
/// one name does not find the other.
/// </summary>
public class Tutorial_Purchase_Boost : Tarnwicks.Config.Entity.Tutorial.TutorialPurchaseGeneratorBoost { }
public class Tutorial_Activate_Boost : Tarnwicks.Config.Entity.Tutorial.TutorialActivateGeneratorBoost { }
public class Tutorial_Boost_Status_Highlight : Tarnwicks.Config.Entity.Tutorial.TutorialBoostStatusHighlight { }
/// <summary>
/// Separate from the plain manager boost below, with a base class of its own.
/// </summary>
public class Tutorial_Activate_Workbench_Manager_Boost : Tarnwicks.Config.Entity.Tutorial.TutorialActivateWorkbenchManagerBoost { }
public class Tutorial_Activate_Manager_Boost : Tarnwicks.Config.Entity.Tutorial.TutorialActivateManagerBoost { }
