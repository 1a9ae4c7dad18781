-- Layout of the prepared game database, as the app first installs it. The in-place upgrade adds the
-- check-credit columns of ChessGame and the MyPuzzle table on first start.
-- The whole script runs in one transaction.

CREATE TABLE IF NOT EXISTS ChessList (
    ID INTEGER PRIMARY KEY AUTOINCREMENT,
    Name TEXT,
    State INTEGER NOT NULL DEFAULT 1,
    Color INTEGER NOT NULL DEFAULT 0,
    Level INTEGER NOT NULL DEFAULT 1,
    TotalTime INTEGER NOT NULL DEFAULT 0,
    YouTime REAL DEFAULT 0,
    RivalTime REAL DEFAULT 0,
    YouWin INTEGER DEFAULT 0,
    RivalWin INTEGER DEFAULT 0
);

CREATE TABLE IF NOT EXISTS ChessGame (
    ID INTEGER PRIMARY KEY AUTOINCREMENT,
    ChessListID INTEGER NOT NULL,
    Fen TEXT NOT NULL,
    LastMove TEXT,
    EatPiece INTEGER DEFAULT -1,
    "Index" INTEGER NOT NULL DEFAULT 0,
    CountCaptureYou INTEGER,
    CountCaptureRival INTEGER
);

CREATE TABLE IF NOT EXISTS Review (
    ID INTEGER PRIMARY KEY AUTOINCREMENT NOT NULL,
    State INTEGER NOT NULL,
    Type INTEGER NOT NULL,
    Color INTEGER NOT NULL,
    LastFen TEXT NOT NULL,
    Level INTEGER NOT NULL,
    TotalTime REAL,
    YouTime REAL,
    RivalTime REAL,
    Cause INTEGER NOT NULL,
    DateCreate INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS EndGame (
    ID INTEGER PRIMARY KEY NOT NULL,
    CatId INTEGER NOT NULL,
    Fen TEXT NOT NULL,
    Solution TEXT,
    Status INTEGER
);

DELETE FROM ChessList;
INSERT INTO ChessList VALUES(-88888,NULL,1,0,1,0,0.0,0.0,0,0);
INSERT INTO ChessList VALUES(-99999,NULL,1,0,1,0,0.0,0.0,0,0);
