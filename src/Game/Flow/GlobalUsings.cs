global using Game.Flow;
