global using Game.World;
