-- What each player has staked on each number of each draw, kept by every bet beside its lines: the per-number limit
-- reads one row here, where summing the player's earlier bets on the number read one entry per bet. It is the sum of
-- those bets (their lines stay the record; the books' checks compare the two) and is written only by a bet, in the
-- transaction that writes its lines. No foreign keys: its rows stand for bet lines that have them, and a key on draws
-- would share-lock the draw's one row in every bet again. Room is left in each page so that a bet's update of its
-- total stays on the page and writes no index entry.
CREATE TABLE stakes (
    slot_id BIGINT NOT NULL,
    ur_id BIGINT NOT NULL,
    pred_game BIGINT NOT NULL CHECK (pred_game BETWEEN 0 AND 9),
    point BIGINT NOT NULL CHECK (point > 0),
    PRIMARY KEY (slot_id, ur_id, pred_game)
) WITH (fillfactor = 50);
INSERT INTO stakes (slot_id, ur_id, pred_game, point)
    SELECT slot_id, ur_id, pred_game, SUM(point) FROM bets GROUP BY slot_id, ur_id, pred_game;

-- As before (migration 0008), with two changes that keep a bet's work small under load:
-- * The limit reads the player's total on each number from stakes, and the bet adds to it.
-- * A bet no longer share-locks its draw's row (every bet at once on one row made a multixact of them all). It holds
--   the draw's advisory lock shared instead, in memory and writing nothing; what ends betting on a draw (its close,
--   its result, voiding it) takes that lock exclusively first (PostgresDatabase.HoldBetsOff), so it waits for the
--   bets under way and every bet after it sees the draw as it left it. The lock is taken before the user's row, as
--   voiding takes the draws' locks before the users' rows it refunds.
-- The ledger row goes in before the balance changes, so its key check finds the user's row already locked by this
-- transaction. SQLite takes slips by the same checks in the same order, in C# (Storage/SqliteBets.cs, Place): change
-- the two together; BettingEndpointTests runs one table of cases on both.
CREATE OR REPLACE FUNCTION place_bet(
    p_ur_id BIGINT, p_slot_id BIGINT, p_gm_id TEXT, p_barcode TEXT, p_now_ms BIGINT, p_max_per_number BIGINT,
    p_numbers BIGINT[], p_points BIGINT[], p_dates TEXT[], p_times TEXT[], p_digest BYTEA, p_submission TEXT) RETURNS TEXT
LANGUAGE plpgsql
-- The statements' plans are made once a session, not again for each call's values: every bet runs the same few
-- lookups by key.
SET plan_cache_mode = force_generic_plan
AS $$
DECLARE
    v_balance BIGINT;
    v_blocked BIGINT;
    v_total BIGINT;
    v_slip_id BIGINT;
    v_booked_state TEXT;
BEGIN
    PERFORM pg_advisory_xact_lock_shared(1265594998, (p_slot_id & 2147483647)::INTEGER);

    SELECT point, is_blocked INTO v_balance, v_blocked FROM users WHERE ur_id = p_ur_id AND is_deleted = 0 FOR NO KEY UPDATE;
    IF NOT FOUND THEN
        RETURN 'NotFound';
    END IF;

    -- Each lookup on its own, so each keeps to its index.
    IF p_submission IS NOT NULL THEN
        SELECT d.state INTO v_booked_state FROM slips s JOIN draws d ON d.slot_id = s.slot_id
            WHERE s.ur_id = p_ur_id AND s.slot_id = p_slot_id AND s.submission_id = p_submission;
    ELSIF p_digest IS NOT NULL THEN
        SELECT d.state INTO v_booked_state FROM slips s JOIN draws d ON d.slot_id = s.slot_id
            WHERE s.ur_id = p_ur_id AND s.slot_id = p_slot_id AND s.play_digest = p_digest;
    END IF;
    IF v_booked_state IS NOT NULL THEN
        RETURN CASE WHEN v_booked_state = 'void' THEN 'Closed' ELSE 'Success' END;
    END IF;

    IF v_blocked <> 0 THEN
        RETURN 'Blocked';
    END IF;

    PERFORM 1 FROM draws WHERE slot_id = p_slot_id AND gm_id = p_gm_id AND state = 'open' AND p_now_ms < closes_ms;
    IF NOT FOUND THEN
        RETURN 'Closed';
    END IF;

    IF EXISTS (
        SELECT 1 FROM unnest(p_numbers, p_points) AS line (pred_game, point)
        GROUP BY line.pred_game
        HAVING SUM(line.point) + COALESCE((SELECT s.point FROM stakes s WHERE s.slot_id = p_slot_id AND s.ur_id = p_ur_id AND s.pred_game = line.pred_game), 0)
            > p_max_per_number) THEN
        RETURN 'Limit';
    END IF;

    SELECT SUM(point) INTO v_total FROM unnest(p_points) AS line (point);
    IF v_total > v_balance THEN
        RETURN 'Insufficient';
    END IF;

    INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms, play_digest, submission_id)
        VALUES (p_ur_id, p_slot_id, p_barcode, v_total, p_now_ms, CASE WHEN p_submission IS NULL THEN p_digest END, p_submission)
        RETURNING slip_id INTO v_slip_id;
    INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time)
        SELECT v_slip_id, p_slot_id, p_ur_id, line.pred_game, line.point, line.placed_date, line.placed_time
        FROM unnest(p_numbers, p_points, p_dates, p_times) WITH ORDINALITY AS line (pred_game, point, placed_date, placed_time, n)
        ORDER BY line.n;
    INSERT INTO stakes (slot_id, ur_id, pred_game, point)
        SELECT p_slot_id, p_ur_id, line.pred_game, SUM(line.point) FROM unnest(p_numbers, p_points) AS line (pred_game, point) GROUP BY line.pred_game
        ON CONFLICT (slot_id, ur_id, pred_game) DO UPDATE SET point = stakes.point + excluded.point;
    INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (p_ur_id, -v_total, 'bet', v_slip_id, p_now_ms);
    UPDATE users SET point = point - v_total WHERE ur_id = p_ur_id;
    RETURN 'Success';
END
$$;
