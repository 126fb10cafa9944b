namespace PawsAndArrows.Engine.Desktop;
