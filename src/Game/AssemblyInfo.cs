namespace PawsAndArrows.Game;
