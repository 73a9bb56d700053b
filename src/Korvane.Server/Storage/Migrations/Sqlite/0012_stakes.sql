-- What each player has staked on each number of each draw, kept by every bet beside its lines: the per-number limit
-- reads one row here, where summing the player's earlier bets on the number read one entry per bet. It is the sum of
-- those bets (their lines stay the record; the books' checks compare the two) and is written only by a bet, in the
-- transaction that writes its lines. No foreign keys: its rows stand for bet lines that have them.
CREATE TABLE stakes (
    slot_id INTEGER NOT NULL,
    ur_id INTEGER NOT NULL,
    pred_game INTEGER NOT NULL CHECK (pred_game BETWEEN 0 AND 9),
    point INTEGER NOT NULL CHECK (point > 0),
    PRIMARY KEY (slot_id, ur_id, pred_game)
) WITHOUT ROWID;
INSERT INTO stakes (slot_id, ur_id, pred_game, point)
    SELECT slot_id, ur_id, pred_game, SUM(point) FROM bets GROUP BY slot_id, ur_id, pred_game;
