-- A bet checks its draw and its player itself (place_bet: the open draw read under the draw's advisory lock, which
-- whatever ends betting takes exclusively; the user's row locked for update), so the keys that checked them again on
-- every insert go: each was a lookup of its own per row, and the slip's key on draws share-locked the draw's one row
-- in every bet at once (a multixact of all the bets under way). The line's key on its slip goes too: the bet writes
-- the slip and then its lines, and the key's check share-locked the slip's new row, a WAL record in every bet. The
-- slip keeps its key on the user (that row is already locked by the bet, so the check writes nothing). Nothing
-- deletes draws, users or slips (a user is marked deleted), and the books' audit (BooksAuditor, "verify") finds a
-- line of a slip the books do not hold, a line whose draw or player is not its slip's, and a slip without its
-- draw. SQLite keeps these keys (migration 0014 there says why).
ALTER TABLE bets DROP CONSTRAINT bets_slot_id_fkey;
ALTER TABLE bets DROP CONSTRAINT bets_ur_id_fkey;
ALTER TABLE bets DROP CONSTRAINT bets_slip_id_fkey;
ALTER TABLE slips DROP CONSTRAINT slips_slot_id_fkey;
