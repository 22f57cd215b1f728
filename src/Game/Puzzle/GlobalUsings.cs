global using Game.Puzzle;
global using Platform.Animation;
global using Platform.Audio;
global using Platform.Input;
global using Platform.Particles;
global using Platform.Physics2D;
global using Platform.Rendering.TwoD;
