namespace PawsAndArrows.Analytics;
