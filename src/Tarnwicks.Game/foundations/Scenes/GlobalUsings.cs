// The engine has a scene registry of the same name; in the game "SceneManager" is always the game's manager.
global using SceneManager = Tarnwicks.Scenes.SceneManager;
