// The configuration names goals, achievements and medals by these short names. Each stands for the class it derives
// from and adds nothing; a goal read under one reports that name in analytics.

public class Timed_Achievement : Tarnwicks.Config.Entity.Goals.TimedAchievementSetting { }

public class Lifetime_Achievement : Tarnwicks.Config.Entity.Goals.LifetimeAchievementSetting { }

public class Factory_Badge_Setting : Tarnwicks.Config.Entity.Goals.FactoryBadgeSetting { }

public class Factory_Trophy_Setting : Tarnwicks.Config.Entity.Goals.FactoryTrophySetting { }
