-- A bet sums what the player already staked on each of its numbers in the draw: with the number and the stake in
-- the index, that reads the few entries it adds up and not every earlier bet of the player in the draw. It leads
-- with the columns of bets_by_draw_user, and serves what that served.
CREATE INDEX bets_stakes ON bets (slot_id, ur_id, pred_game, point);
DROP INDEX bets_by_draw_user;
