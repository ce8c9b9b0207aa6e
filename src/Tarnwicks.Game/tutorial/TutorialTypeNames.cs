// The configuration names tutorial steps and triggers by these short names; each stands for the class it derives from.
public class Tutorial_Ad_Boost_Available_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialAdBoostAvailableTrigger { }
/// <summary>
/// An empty subclass in the global namespace; the verdict logic is inherited whole.
/// </summary>
public class Tutorial_Goal_Active_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialGoalActiveTrigger { }
/// <summary>
/// Its base derives from TutorialGoalActiveTrigger, so a type check for the active trigger matches
/// this one as well.
/// </summary>
public class Tutorial_Goal_Collectible_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialGoalCollectibleTrigger { }
public class Tutorial_Goal_Complete_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialGoalCompleteTrigger { }
/// <summary>
/// For a trigger with saved state and no ID, this short name is also the state's key, because the
/// key comes from the runtime type. Renaming it would leave the saved event flag behind.
/// </summary>
public class Tutorial_Goal_Ended_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialGoalEndedTrigger { }
public class Tutorial_Goal_Started_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialGoalStartedTrigger { }
public class Tutorial_Inventory_Collected_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialInventoryCollectedTrigger { }
/// <summary>
/// The data says Automation where the class says Manager; the stockroom and workstation names below
/// do the same.
/// </summary>
public class Tutorial_Market_Automation_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialMarketManagerTrigger { }
public class Tutorial_Speaker_Boost_Available_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialSpeakerBoostAvailableTrigger { }
public class Tutorial_Stockroom_Automation_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialStockroomManagerTrigger { }
/// <summary>
/// Also keeps saved state, under this name when it has no ID.
/// </summary>
public class Tutorial_Story_Ended_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialStoryEndedTrigger { }
public class Tutorial_WaitFor_GameInterface_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialWaitForGameInterfaceTrigger { }
public class Tutorial_Workstation_Automation_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialWorkstationManagerTrigger { }
public class Tutorial_Workstation_Unlock_Trigger : Tarnwicks.Config.Entity.Tutorial.TutorialWorkstationUnlockTrigger { }

public class Tutorial_Narration : Tarnwicks.Config.Entity.Tutorial.TutorialNarration { }
/// <summary>
/// Differs from the trigger's name above by the missing suffix alone, and stands for a different
/// class.
/// </summary>
public class Tutorial_WaitFor_GameInterface : Tarnwicks.Config.Entity.Tutorial.TutorialWaitForGameInterface { }
public class Tutorial_Stockroom_Upgrade : Tarnwicks.Config.Entity.Tutorial.TutorialStockroomUpgrade { }
public class Tutorial_Workbench_Upgrade : Tarnwicks.Config.Entity.Tutorial.TutorialWorkbenchUpgrade { }
public class Tutorial_Market_Upgrade : Tarnwicks.Config.Entity.Tutorial.TutorialMarketUpgrade { }
public class Tutorial_Unlock_Workstation : Tarnwicks.Config.Entity.Tutorial.TutorialUnlockWorkstation { }
